using System.Text;
using System.Text.Json;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.Signing;

/// <summary>
/// The policy of every JSON endpoint: the body is read within its size limit, its signature is checked with the
/// shared salt and its JSON parsed into an object before the handler runs, so a forged or malformed body reaches no
/// handler and nothing is stored for it. A handler's <see cref="Answer"/> goes out as JSON carrying the lowest
/// accepted version.
/// </summary>
internal sealed class SignedJsonFilter(GameServerOptions options) : IEndpointFilter
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 32, AllowDuplicateProperties = false };
    private readonly byte[] salt = Encoding.UTF8.GetBytes(options.Salt);

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var body = await RequestBody.ReadAsync(http, options.Limits.MaxJsonBodyBytes);
        if (body is null) return TypedResults.StatusCode(StatusCodes.Status413PayloadTooLarge);
        if (!Signature.HasSignature(body)) return TypedResults.BadRequest();
        if (!Signature.Verify(body, salt)) return TypedResults.StatusCode(StatusCodes.Status403Forbidden);

        JsonDocument document;
        try { document = JsonDocument.Parse(body.AsMemory(Signature.LENGTH), ParseOptions); }
        catch (JsonException) { return TypedResults.BadRequest(); }
        http.Response.RegisterForDispose(document);
        if (document.RootElement.ValueKind != JsonValueKind.Object) return TypedResults.BadRequest();
        http.Items[typeof(SignedJsonFilter)] = document.RootElement;

        object? result;
        try { result = await next(context); }
        catch (MalformedRequestException) { return TypedResults.BadRequest(); }
        catch (RequestTooLargeException) { return TypedResults.StatusCode(StatusCodes.Status413PayloadTooLarge); }

        if (result is not Answer answer) return result;
        answer.Version = string.IsNullOrEmpty(options.MinVersion) ? null : options.MinVersion;
        return new JsonAnswer(PlainAnswer(answer) ?? JsonSerializer.SerializeToUtf8Bytes(answer, answer.GetType(), WireJson.Options));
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

    /// <summary>
    /// An answer written as one block with its length: serialised in one call, without the general JSON result's
    /// per-request logger and asynchronous serialiser, which cost a small answer more than its writing.
    /// </summary>
    private sealed class JsonAnswer(byte[] json) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            http.Response.ContentLength = json.Length;
            return http.Response.Body.WriteAsync(json, 0, json.Length);
        }
    }
}

internal static class SignedJsonExtensions
{
    /// <summary>The verified JSON object of the request (only behind <see cref="SignedJsonFilter"/>).</summary>
    public static JsonElement SignedJson(this HttpContext http) =>
        http.Items[typeof(SignedJsonFilter)] is JsonElement json ? json : throw new InvalidOperationException("the endpoint has no signed JSON filter");

    public static RouteGroupBuilder RequireSignedJson(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter<SignedJsonFilter>();
        return group;
    }
}
