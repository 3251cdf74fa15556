using System.Security.Cryptography;
using System.Text;
using Quellmoor.Engine;

namespace Assets.Scripts.Utils;

/// <summary>Versions, hashing, URL escaping and random picks.</summary>
public static class Utils
{
    /// <summary>The last version that <see cref="CheckValidVersion"/> accepted.</summary>
    public static string? validedVersion;

    public static readonly string[] CharsToEscape = ["!", "*", "'", "(", ")"];
    private static readonly string[] escaped = ["%21", "%2A", "%27", "%28", "%29"];

    /// <summary>The application's version; the host sets it from the build.</summary>
    public static Func<string> ApplicationVersion { get; set; } = () => Application.version;

    /// <summary>
    /// A version as one integer, three parts in base 1000: "1.2.3" → 1 000 000·1 + 1 000·2 + 3. Fewer parts are
    /// padded ("1.2" = "1.2.0"); a fourth part moves the first three one place up and is not read.
    /// </summary>
    public static int ConvertVersion(string? ver)
    {
        if (ver is null)
        {
            Debug.LogError("[Utlis] Version Error Is Null");
            return 0;
        }
        var parts = ver.Split('.');
        var n = parts.Length;
        var pad = Math.Max(0, 3 - n);
        if (n > 3) Debug.LogWarning("[Utlis] Version Format Too Long");
        var sum = 0;
        for (var i = 0; i < 3 && i < n; i++)
        {
            int p;
            try { p = int.Parse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception ex)
            {
                Debug.LogError("[Utlis] Version Error Format: " + ex.Message);
                return sum;
            }
            sum += p * Pow1000(n + pad - 1 - i);
        }
        return sum;
    }

    private static int Pow1000(int e)
    {
        var r = 1;
        for (var i = 0; i < e; i++) r *= 1000;
        return r;
    }

    /// <summary>True when <paramref name="ver"/> is not newer than the application's own version.</summary>
    public static bool CheckValidVersion(string ver)
    {
        if (ver == validedVersion) return true;
        if (ConvertVersion(ApplicationVersion()) < ConvertVersion(ver)) return false;
        validedVersion = ver;
        return true;
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lowercase hex digits.</summary>
    public static string Hash(string source) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>Percent-escapes a query value per RFC 3986 (also "!*'()").</summary>
    public static string Escape(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(Uri.EscapeDataString(value));
        for (var i = 0; i < CharsToEscape.Length; i++) sb.Replace(CharsToEscape[i], escaped[i]);
        return sb.ToString();
    }

    private static readonly Random random = new();

    /// <summary>Shared source of the random picks; tests replace it for repeatable draws.</summary>
    public static Random Random { get; set; } = random;

    /// <summary>A uniformly drawn element (removed when <paramref name="remove"/>), or the default for an empty list.</summary>
    public static T? RandomElement<T>(IList<T> list, bool remove = false)
    {
        if (list.Count == 0) return default;
        var i = Random.Next(list.Count);
        var item = list[i];
        if (remove) list.RemoveAt(i);
        return item;
    }

    /// <summary>Calls the action for each index, reading the count anew before each call.</summary>
    public static void ForEach<T>(IList<T> list, Action<T, int> action)
    {
        for (var i = 0; i < list.Count; i++) action(list[i], i);
    }
}
