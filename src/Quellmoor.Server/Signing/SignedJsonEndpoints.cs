using System.Text;
using System.Text.Json;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.Signing;

/// <summary>What a handler of a signed JSON endpoint is given: the request and its verified JSON object.</summary>
internal delegate Task<Answer> SignedJsonHandler(HttpContext http, JsonElement json);

/// <summary>
/// The policy of every JSON endpoint: the body is read within its size limit, its signature is checked with the
/// shared salt and its JSON parsed into an object before the handler runs, so a forged or malformed body reaches no
/// handler and nothing is stored for it. A handler's <see cref="Answer"/> goes out as JSON carrying the lowest
/// accepted version. The endpoints are plain request delegates: these requests come by the thousand a second, and
/// a route handler's parameter binding and filter pipeline cost more than a small answer's writing.
/// </summary>
internal sealed class SignedJsonPolicy(GameServerOptions options)
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 32, AllowDuplicateProperties = false };
    private readonly byte[] salt = Encoding.UTF8.GetBytes(options.Salt);

    public async Task InvokeAsync(HttpContext http, SignedJsonHandler handler)
    {
        var body = await RequestBody.ReadAsync(http, options.Limits.MaxJsonBodyBytes);
        if (body is null)
        {
            http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return;
        }
        if (!Signature.HasSignature(body))
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        if (!Signature.Verify(body, salt))
        {
            http.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        JsonDocument document;
        try { document = JsonDocument.Parse(body.AsMemory(Signature.LENGTH), ParseOptions); }
        catch (JsonException)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        byte[] json;
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            Answer answer;
            try { answer = await handler(http, document.RootElement); }
            catch (MalformedRequestException)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            catch (RequestTooLargeException)
            {
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            answer.Version = string.IsNullOrEmpty(options.MinVersion) ? null : options.MinVersion;
            json = PlainAnswer(answer) ?? JsonSerializer.SerializeToUtf8Bytes(answer, answer.GetType(), WireJson.Options);
        }
        // Written as one block with its length.
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.ContentLength = json.Length;
        await http.Response.Body.WriteAsync(json);
    }

    private readonly KeptAnswer?[] kept = new KeptAnswer?[2];

    /// <summary>
    /// The bytes of an action's plain success (a stored log batch, most of all requests), which differ only by the
    /// player's tester mark: kept once made, for as long as the configured events and version are the same.
    /// </summary>
    private byte[]? PlainAnswer(Answer answer)
    {
        if (answer.GetType() != typeof(ApiAnswer) || answer.Error is not null || answer.Warning is not null) return null;
        var api = (ApiAnswer)answer;
        if (api.Tester is not (0 or 1) || api.Events is { } events && events != options.Events) return null;
        var tester = (int)api.Tester.Value;
        var had = Volatile.Read(ref kept[tester]);
        if (had is not null && had.Events == api.Events && had.EventCount == (api.Events?.Count ?? 0) && ReferenceEquals(had.Version, answer.Version))
            return had.Bytes;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(api, WireJson.Options);
        Volatile.Write(ref kept[tester], new KeptAnswer(api.Events, api.Events?.Count ?? 0, answer.Version, bytes));
        return bytes;
    }

    private sealed record KeptAnswer(Dictionary<string, object?>? Events, int EventCount, string? Version, byte[] Bytes);
}

internal static class SignedJsonEndpoints
{
    /// <summary>A POST endpoint whose body is signed JSON, answered by <paramref name="handler"/> behind <see cref="SignedJsonPolicy"/>.</summary>
    public static IEndpointConventionBuilder MapSignedJson(this IEndpointRouteBuilder app, string pattern, SignedJsonHandler handler)
    {
        var policy = app.ServiceProvider.GetRequiredService<SignedJsonPolicy>();
        return app.MapPost(pattern, http => policy.InvokeAsync(http, handler));
    }
}
