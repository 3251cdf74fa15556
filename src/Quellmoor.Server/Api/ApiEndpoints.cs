/*
 * Serves all action messages through one signed endpoint. Handle collects the known top-level
 * fields in a single pass, checks them, authenticates the player, and only then dispatches to
 * UpdateAction or LogAction. A missing "action" throws MalformedRequestException, while a failed
 * sign-in or unknown action returns an ordinary answer with Error set. Successful answers get the
 * tester flag and any configured events added at the end.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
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

    public static IEndpointRouteBuilder MapApi(this IEndpointRouteBuilder app)
    {
        var services = app.ServiceProvider;
        var (store, options, clock) = (services.GetRequiredService<IGameStore>(), services.GetRequiredService<GameServerOptions>(), services.GetRequiredService<TimeProvider>());
        app.MapSignedJson(API, (http, json) => Handle(json, store, options, clock));
        return app;
    }

    private static async Task<Answer> Handle(JsonElement json, IGameStore store, GameServerOptions options, TimeProvider clock)
    {
        // A default JsonElement has the kind Undefined and stands for a field that was not sent.
        // If a name occurs twice, the last value wins.
        JsonElement actionValue = default, seq = default, tm = default, ver = default, sn = default, uidValue = default, keyValue = default, data = default;
        foreach (var member in json.EnumerateObject())
        {
            // Comparing the raw UTF-8 bytes avoids creating a string for each member name.
            var name = JsonMarshal.GetRawUtf8PropertyName(member);
            if (name.IndexOf((byte)'\\') >= 0) name = Encoding.UTF8.GetBytes(member.Name); // an escaped name, as the text it stands for
            if (name.SequenceEqual("action"u8)) actionValue = member.Value;
            else if (name.SequenceEqual("seq"u8)) seq = member.Value;
            else if (name.SequenceEqual("tm"u8)) tm = member.Value;
            else if (name.SequenceEqual("ver"u8)) ver = member.Value;
            else if (name.SequenceEqual("sn"u8)) sn = member.Value;
            else if (name.SequenceEqual("uid"u8)) uidValue = member.Value;
            else if (name.SequenceEqual("auth_key"u8)) keyValue = member.Value;
            else if (name.SequenceEqual("data"u8)) data = member.Value;
        }
        var action = JsonFields.OptionalText(actionValue, "action") ?? throw new MalformedRequestException("\"action\" is missing");
        // These four results are dropped, so the calls matter only for their checks; "seq", for
        // instance, is given the range 0 to 4294967295.
        JsonFields.OptionalInt64(seq, "seq", 0, uint.MaxValue);
        JsonFields.OptionalInt64(tm, "tm");
        JsonFields.OptionalText(ver, "ver");
        JsonFields.OptionalText(sn, "sn");
        var uid = JsonFields.OptionalText(uidValue, "uid");
        var key = JsonFields.OptionalText(keyValue, "auth_key");

        var player = await AuthenticateAsync(store, uid, key);
        // The first text means a field was absent; the second covers a "uid" that is not a number,
        // an unknown player and a wrong key alike.
        if (player is null) return new ApiAnswer { Error = uid is null || key is null ? "not signed in" : "unknown player or key" };

        // UpdateAction gets the whole message because it reads further fields of its own;
        // LogAction needs only "data" and the player its entries are filed under.
        var answer = action switch
        {
            UpdateAction.NAME => await UpdateAction.RunAsync(json, store, options),
            LogAction.NAME => await LogAction.RunAsync(data, player, store, options, clock),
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
        // NumberStyles.None accepts digits only: "42" parses, while "-1", "+42", " 42" and a
        // number too large for a long are refused without an exception.
        if (!long.TryParse(uid, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        var player = await store.FindPlayerAsync(id);
        return player is not null && Keys.Matches(key, player.KeyHash) ? player : null;
    }
}
