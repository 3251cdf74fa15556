using System.IO.Compression;

namespace Quellmoor.Server.CrashLogs;

/// <summary>Inflates a gzip body, stopping as soon as the output passes its limit (a small bomb costs its limit, no more).</summary>
internal static class BoundedGzip
{
    public enum Outcome { Ok, NotGzip, TooLarge }

    public static Outcome TryInflate(byte[] compressed, int limit, out byte[] inflated)
    {
        inflated = [];
        if (compressed.Length < 2 || compressed[0] != 0x1f || compressed[1] != 0x8b) return Outcome.NotGzip;
        using var output = new MemoryStream();
        var buffer = new byte[64 * 1024];
        try
        {
            using var gzip = new GZipStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            int read;
            while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > limit) return Outcome.TooLarge;
                output.Write(buffer, 0, read);
            }
        }
        catch (InvalidDataException) { return Outcome.NotGzip; }
        // The decoder ends quietly when the input stops short; the trailer's length (of the one member a client sends)
        // tells a whole stream from a cut one.
        if (compressed.Length < 18 || BitConverter.ToUInt32(compressed, compressed.Length - 4) != (uint)output.Length) return Outcome.NotGzip;
        inflated = output.ToArray();
        return Outcome.Ok;
    }
}
