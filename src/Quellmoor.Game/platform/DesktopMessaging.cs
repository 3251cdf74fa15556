using System.Diagnostics;
using Newtonsoft.Json;

namespace Quellmoor.Platform;

/// <summary>
/// Messaging on the desktop. The installation's token is random, made once and kept in "Messaging/token" under the
/// data folder, and handed to every token listener as it subscribes. Messages arrive as JSON files dropped into
/// "Messaging/inbox" (each file is read once, then removed); each is shown as a desktop notification when the
/// desktop offers a notification service (a <c>notify-send</c> on the PATH), and nothing is shown otherwise.
/// </summary>
public sealed class DesktopMessaging : IMessagingSdk, IDisposable
{
    public const string FOLDER = "Messaging";

    private readonly string folder;
    private readonly Func<string?> findNotifier;
    private FileSystemWatcher? watcher;
    private Action<PushMessage>? messageReceived;
    private string? token;

    public DesktopMessaging(string? folder = null, Func<string?>? findNotifier = null)
    {
        this.folder = folder ?? Path.Combine(Engine.Core.Application.persistentDataPath, FOLDER);
        this.findNotifier = findNotifier ?? (() => FindOnPath("notify-send"));
    }

    public string Inbox => Path.Combine(folder, "inbox");

    /// <summary>The notifications shown (title, body), for whoever wants to see what went out.</summary>
    public List<(string title, string body)> Shown { get; } = new();

    public event Action<PushMessage>? MessageReceived
    {
        add { messageReceived += value; Watch(); }
        remove => messageReceived -= value;
    }

    public event Action<string>? TokenReceived
    {
        add
        {
            if (value is null) return;
            var t = Token;
            ThreadPool.QueueUserWorkItem(_ => value(t));
        }
        remove { }
    }

    public Task RequestPermissionAsync() => Task.CompletedTask;

    public string Token
    {
        get
        {
            var created = false;
            return token ??= InstallId.Read(Path.Combine(folder, "token"), ref created);
        }
    }

    private void Watch()
    {
        if (watcher is not null) return;
        try
        {
            Directory.CreateDirectory(Inbox);
            watcher = new FileSystemWatcher(Inbox, "*.json") { EnableRaisingEvents = true };
            watcher.Created += (_, e) => Receive(e.FullPath);
            watcher.Renamed += (_, e) => Receive(e.FullPath);
            foreach (var f in Directory.GetFiles(Inbox, "*.json")) ThreadPool.QueueUserWorkItem(_ => Receive(f));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Engine.Core.Debug.LogWarning("[DesktopMessaging] no inbox at " + Inbox + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Reads one dropped message, shows it and hands it on. A file that is still being written (it does not parse
    /// yet, or is locked) is read again a few times over half a second before it is given up as not a message.
    /// </summary>
    public void Receive(string path)
    {
        // the watcher and the first look at the inbox may both see a file: whoever moves it aside reads it
        var claimed = path + "." + Guid.NewGuid().ToString("N") + ".reading";
        try { File.Move(path, claimed); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        var name = Path.GetFileName(path);
        path = claimed;
        PushMessage? message = null;
        Exception? last = null;
        for (var attempt = 0; attempt < 10 && message is null; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            try { message = Parse(File.ReadAllText(path)); }
            catch (FileNotFoundException) { return; }
            catch (DirectoryNotFoundException) { return; }
            catch (UnauthorizedAccessException) { return; }
            catch (Exception ex) when (ex is IOException or JsonException) { last = ex; }
        }
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (message is null)
        {
            Engine.Core.Debug.LogWarning("[DesktopMessaging] not a message: " + name + ": " + last?.Message);
            return;
        }
        if (message.Notification is { } n) Show(n.Title ?? "", n.Body ?? "");
        messageReceived?.Invoke(message);
    }

    private sealed class Wire
    {
        [JsonProperty("from")] public string? From { get; set; }
        [JsonProperty("link")] public string? Link { get; set; }
        [JsonProperty("notification")] public WireNotification? Notification { get; set; }
        [JsonProperty("data")] public Dictionary<string, string>? Data { get; set; }
    }

    private sealed class WireNotification
    {
        [JsonProperty("title")] public string? Title { get; set; }
        [JsonProperty("body")] public string? Body { get; set; }
        [JsonProperty("channel_id")] public string? ChannelId { get; set; }
    }

    public static PushMessage Parse(string json)
    {
        var w = JsonConvert.DeserializeObject<Wire>(json) ?? throw new JsonSerializationException("empty message");
        return new PushMessage
        {
            From = w.From,
            Link = w.Link,
            Notification = w.Notification is { } n ? new PushNotification { Title = n.Title, Body = n.Body, ChannelId = n.ChannelId } : null,
            Data = w.Data ?? new Dictionary<string, string>(),
        };
    }

    private void Show(string title, string body)
    {
        lock (Shown) Shown.Add((title, body));
        if (findNotifier() is not { } notifier) return;
        try
        {
            // the texts go as separate arguments, never through a shell
            var psi = new ProcessStartInfo(notifier) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add("--app-name=Quellmoor");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(title.Length > 0 ? title : "Quellmoor");
            psi.ArgumentList.Add(body);
            using var p = Process.Start(psi);
            p?.WaitForExit(5000);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Engine.Core.Debug.LogWarning("[DesktopMessaging] cannot show a notification: " + ex.Message);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose() => watcher?.Dispose();
}
