using System.Globalization;
using System.Text.Json;
using Quellmoor.Server.Accounts;
using Quellmoor.Server.Hosting;
using Quellmoor.Server.Signing;
using Quellmoor.Server.Storage;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.Api;

/// <summary>
/// "api.php": every action message, told apart by "action". Each is authenticated by "uid" and "auth_key" before its
/// action runs; a message a genuine client may send without valid keys (before its profile arrived, after another
/// start replaced its key) is answered with "error".
/// </summary>
public static class ApiEndpoints
{
    public const string API = "/api.php";

    public static RouteGroupBuilder MapApi(this IEndpointRouteBuilder app)
    {
        var group = app.MapGroup("").RequireSignedJson();
        group.MapPost(API, Handle);
        return group;
    }

    private static async Task<Answer> Handle(HttpContext http, IGameStore store, GameServerOptions options, TimeProvider clock)
    {
        var json = http.SignedJson();
        var action = json.RequiredText("action");
        json.Int64("seq", 0, uint.MaxValue);
        json.Int64("tm");
        json.Text("ver");
        json.Text("sn");
        var uid = json.Text("uid");
        var key = json.Text("auth_key");

        var player = await AuthenticateAsync(store, uid, key);
        if (player is null) return new ApiAnswer { Error = uid is null || key is null ? "not signed in" : "unknown player or key" };

        var answer = action switch
        {
            UpdateAction.NAME => await UpdateAction.RunAsync(json, store, options),
            LogAction.NAME => await LogAction.RunAsync(json, player, store, options, clock),
            _ => new ApiAnswer { Error = "unknown action" },
        };
        if (answer.Error is null)
        {
            answer.Tester = player.Tester ? 1 : 0;
            if (options.Events.Count > 0) answer.Events = options.Events;
        }
        return answer;
    }

    private static async Task<PlayerRecord?> AuthenticateAsync(IGameStore store, string? uid, string? key)
    {
        if (uid is null || key is null) return null;
        if (!long.TryParse(uid, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        var player = await store.FindPlayerAsync(id);
        return player is not null && Keys.Matches(key, player.KeyHash) ? player : null;
    }
}
