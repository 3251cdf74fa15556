using System.IO.Compression;
using System.Net.Http.Headers;
using Assets.Scripts.Utils;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;

namespace Quellmoor.Network;

public sealed partial class QueryManager
{
    public const string CRASH_LOG_FILE = "crash_log.php";

    /// <summary>
    /// Sends one text log, gzip-compressed, to the crash-log endpoint at once, beside the queue: no retry, the
    /// answer is not read, the outcome is only logged. Before the player has a uid, "uid" is sent empty.
    /// </summary>
    public void SendCrashLog(string log, string? name)
    {
        if (ServerAddress.Problem(Server) is { } problem)
        {
            Debug.LogWarning(TAG + "Send Log skipped: " + problem);
            return;
        }
        var parameters = new List<(string key, string value)>
        {
            ("uid", new UserRegisterData().Uid ?? ""),
            ("sn", Game.HasInstance && Game.Instance.GameConsts is { } consts ? consts.SocialNetwork : UserRegisterData.SOCIAL_NETWORK),
            ("ver", Utils.ApplicationVersion()),
        };
        if (!string.IsNullOrEmpty(name)) parameters.Add(("name", name));
        var url = Server + CRASH_LOG_FILE;
        if (parameters.Count > 0) url += "?" + string.Join("&", parameters.Select(p => string.Format("{0}={1}", p.key, Utils.Escape(p.value))));

        var body = Zip(log);
        Debug.Log(TAG + "Send Log" + (string.IsNullOrEmpty(name) ? " " : " " + name + " ") + "-> " + url);
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        Transfer(request).ContinueWith(t => Game.ExecuteOnMainThread(() =>
        {
            var r = t.Result;
            var failed = r.NetworkError || r.IsHttpError;
            Debug.Log(TAG + "SendLog Completed with: " + (failed ? "Error " + r.Error : "OK"));
        }), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The UTF-8 bytes of the text in one gzip stream, default compression level.</summary>
    public static byte[] Zip(string text)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        using (var input = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text)))
            CopyTo(input, gzip);
        return output.ToArray();
    }

    /// <summary>Copies one stream into another through a 4096-byte buffer.</summary>
    public static void CopyTo(Stream source, Stream destination)
    {
        var buffer = new byte[4096];
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) != 0) destination.Write(buffer, 0, n);
    }
}
