using System.Security.Cryptography;
using System.Text;

namespace Quellmoor.Server.Accounts;

/// <summary>
/// Installation and player keys: 256 random bits from the system's cryptographic generator, sent to the client once
/// and kept only as their SHA-256 (a key this long needs no slow hash: it cannot be guessed from its digest).
/// </summary>
public static class Keys
{
    public static string NewKey() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>An installation identifier: 128 random bits, so identifiers can be issued by many processes at once.</summary>
    public static string NewInstallationId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    /// <summary>True when <paramref name="key"/> is the one whose digest is stored, compared in constant time.</summary>
    public static bool Matches(string key, byte[] storedHash) => CryptographicOperations.FixedTimeEquals(Hash(key), storedHash);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
