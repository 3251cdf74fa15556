using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Quellmoor.Server.Signing;

/// <summary>
/// A JSON body travels as 32 lowercase hexadecimal digits, the MD5 of the JSON text followed by the shared salt,
/// directly followed by the JSON text.
/// </summary>
public static class Signature
{
    public const int LENGTH = 32;

    /// <summary>The body a client sends for <paramref name="json"/>.</summary>
    public static byte[] Sign(string json, string salt)
    {
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        var body = new byte[LENGTH + jsonBytes.Length];
        WriteDigest(jsonBytes, Encoding.UTF8.GetBytes(salt), body.AsSpan(0, LENGTH));
        jsonBytes.CopyTo(body, LENGTH);
        return body;
    }

    /// <summary>True when the body starts with 32 lowercase hexadecimal digits (a signature, right or wrong).</summary>
    public static bool HasSignature(ReadOnlySpan<byte> body)
    {
        if (body.Length < LENGTH) return false;
        foreach (var b in body[..LENGTH])
            if (b is not (>= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f')) return false;
        return true;
    }

    /// <summary>True when the body starts with the signature of the JSON that follows it.</summary>
    public static bool Verify(ReadOnlySpan<byte> body, ReadOnlySpan<byte> salt)
    {
        if (body.Length < LENGTH) return false;
        Span<byte> expected = stackalloc byte[LENGTH];
        WriteDigest(body[LENGTH..], salt, expected);
        return CryptographicOperations.FixedTimeEquals(expected, body[..LENGTH]);
    }

    private static void WriteDigest(ReadOnlySpan<byte> json, ReadOnlySpan<byte> salt, Span<byte> hexOut)
    {
        // One call on one buffer: a hash object per body costs more than the hashing of a body this small.
        var length = json.Length + salt.Length;
        const int ON_STACK = 4096;
        var rented = length <= ON_STACK ? null : ArrayPool<byte>.Shared.Rent(length);
        Span<byte> text = rented is null ? stackalloc byte[ON_STACK] : rented;
        json.CopyTo(text);
        salt.CopyTo(text[json.Length..]);
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(text[..length], digest);
        if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        const string HEX = "0123456789abcdef";
        for (var i = 0; i < digest.Length; i++)
        {
            hexOut[2 * i] = (byte)HEX[digest[i] >> 4];
            hexOut[2 * i + 1] = (byte)HEX[digest[i] & 15];
        }
    }
}
