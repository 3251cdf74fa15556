using System.Buffers.Binary;
using System.Text;

namespace Quellmoor.Engine.Audio;

/// <summary>
/// A sound by resource path ("Sounds/coin"), a .wav or .ogg file under the assets folder. Loading reads only the
/// file's header (the length); the backend decodes the samples when it first plays the clip.
/// </summary>
public sealed class AudioClip
{
    private static readonly string[] extensions = [".wav", ".ogg"];
    private static readonly Dictionary<string, AudioClip?> cache = new();

    private AudioClip(string name, string? filePath, float length, int frequency, int channels)
    {
        this.name = name; this.filePath = filePath; this.length = length; this.frequency = frequency; this.channels = channels;
    }

    public string name { get; }
    /// <summary>The file behind the clip; null for clips made in code.</summary>
    public string? filePath { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public float length { get; }
    public int frequency { get; }
    public int channels { get; }

    /// <summary>The clip at a resource path, or null (with a warning) when no such sound exists. Loads are cached.</summary>
    public static AudioClip? Load(string resourcePath)
    {
        lock (cache)
        {
            var key = Resources.Root + "|" + resourcePath;
            if (cache.TryGetValue(key, out var hit)) return hit;
            var file = Resources.FindFile(resourcePath, extensions);
            AudioClip? clip = null;
            if (file is null) Debug.LogWarning($"[Audio] no sound at \"{resourcePath}\"");
            else clip = FromFile(file, resourcePath);
            cache[key] = clip;
            return clip;
        }
    }

    /// <summary>A clip made in code with a known length and no file (tests, silence).</summary>
    public static AudioClip Create(string name, float length, int frequency = 44100, int channels = 1) =>
        new(name, null, Math.Max(0, length), frequency, channels);

    /// <summary>A clip for a file on disk; an unreadable header gives length 0 and a warning.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        name ??= Path.GetFileNameWithoutExtension(path);
        try
        {
            var info = Path.GetExtension(path).ToLowerInvariant() == ".ogg" ? ReadOgg(path) : ReadWav(path);
            return new AudioClip(name, path, info.length, info.rate, info.channels);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            Debug.LogWarning($"[Audio] cannot read {path}: {ex.Message}");
            return new AudioClip(name, path, 0, 0, 0);
        }
    }

    internal static (float length, int rate, int channels) ReadWav(string path)
    {
        using var f = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        f.ReadExactly(head);
        if (Encoding.ASCII.GetString(head[..4]) != "RIFF" || Encoding.ASCII.GetString(head[8..12]) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        int rate = 0, channels = 0, byteRate = 0;
        long dataBytes = -1;
        Span<byte> chunk = stackalloc byte[8];
        while (f.Position + 8 <= f.Length)
        {
            f.ReadExactly(chunk);
            var id = Encoding.ASCII.GetString(chunk[..4]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (id == "fmt ")
            {
                var fmt = new byte[Math.Max(16, size)];
                f.ReadExactly(fmt, 0, (int)size);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(8));
            }
            else if (id == "data")
            {
                dataBytes = Math.Min(size, f.Length - f.Position);
                break;
            }
            else f.Seek(size, SeekOrigin.Current);
            if ((size & 1) == 1) f.Seek(1, SeekOrigin.Current); // chunks are word aligned
        }
        if (byteRate <= 0 || dataBytes < 0) throw new InvalidDataException("no fmt or data chunk");
        return (dataBytes / (float)byteRate, rate, channels);
    }

    internal static (float length, int rate, int channels) ReadOgg(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var ident = bytes.AsSpan().IndexOf("\u0001vorbis"u8);
        if (bytes.Length < 28 || !bytes.AsSpan(0, 4).SequenceEqual("OggS"u8) || ident < 0 || ident + 16 > bytes.Length)
            throw new InvalidDataException("not an Ogg Vorbis file");
        int channels = bytes[ident + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(ident + 12));
        // the last page's granule position is the total sample count
        var last = bytes.AsSpan().LastIndexOf("OggS"u8);
        var granule = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(last + 6));
        if (rate <= 0 || granule < 0) throw new InvalidDataException("bad Vorbis header");
        return (granule / (float)rate, rate, channels);
    }

    public override string ToString() => $"AudioClip({name}, {length:F2} s)";
}
