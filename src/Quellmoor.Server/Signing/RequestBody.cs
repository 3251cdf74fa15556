using System.Buffers;
using Microsoft.AspNetCore.Http.Features;

namespace Quellmoor.Server.Signing;

/// <summary>Reads a request body without ever holding more than its limit plus one byte.</summary>
internal static class RequestBody
{
    /// <summary>The whole body, or none when it is longer than <paramref name="limit"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContext http, int limit)
    {
        if (http.Request.ContentLength > limit) return null;
        var sizeFeature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = limit + 1L;

        if (http.Request.ContentLength is { } declared) return await ReadDeclaredAsync(http, (int)declared);

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, 64 * 1024));
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > limit) return null;
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted);
                if (read == 0) break;
                length += read;
                if (length > limit) return null;
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A body whose length the client declared (Kestrel ends it there): read straight into its own array.</summary>
    private static async Task<byte[]?> ReadDeclaredAsync(HttpContext http, int length)
    {
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await http.Request.Body.ReadAsync(body.AsMemory(read), http.RequestAborted);
            if (n == 0) break;
            read += n;
        }
        return read == length ? body : body[..read];
    }
}
