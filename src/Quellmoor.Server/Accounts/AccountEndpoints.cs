/*
 * Maps the two signed JSON endpoints that give a client its credentials. Registration comes first,
 * because the profile request must carry the identifier and key it returned. MapAccounts resolves
 * the store and clock once and passes them to both handlers. New keys leave in the answer as plain
 * text while the store receives only their hash, so a lost key cannot be read back.
 */
using System.Globalization;
using System.Text.Json;
using Quellmoor.Server.Signing;
using Quellmoor.Server.Storage;
using Quellmoor.Server.Wire;

namespace Quellmoor.Server.Accounts;

/// <summary>
/// "reg_guest.php" registers an installation; "get_profile.php" trades the installation's identifier and key for
/// the player's, issuing a new player key each time (only the newest is accepted from then on).
/// </summary>
public static class AccountEndpoints
{
    public const string REGISTER = "/reg_guest.php";
    public const string PROFILE = "/get_profile.php";

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder app)
    {
        var (store, clock) = (app.ServiceProvider.GetRequiredService<IGameStore>(), app.ServiceProvider.GetRequiredService<TimeProvider>());
        app.MapSignedJson(REGISTER, (http, json) => Register(json, store, clock));
        app.MapSignedJson(PROFILE, (http, json) => GetProfile(json, store, clock));
        return app;
    }

    private static async Task<Answer> Register(JsonElement json, IGameStore store, TimeProvider clock)
    {
        var version = json.Text("ver");
        var socialNetwork = json.Text("sn");
        var test = json.Text("test");

        var muid = Keys.NewInstallationId();
        var key = Keys.NewKey();
        // Awaited before answering, so if the store throws, the client is not handed an identifier
        // that was never saved.
        await store.AddInstallationAsync(new InstallationRecord(muid, Keys.Hash(key), socialNetwork, version, test, clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return new RegisterAnswer { Muid = muid, MobileAuthKey = key };
    }

    private static async Task<Answer> GetProfile(JsonElement json, IGameStore store, TimeProvider clock)
    {
        json.Text("ver");
        json.Text("sn");
        json.Text("hw");
        var muid = json.Text("muid");
        var key = json.Text("mauth_key");
        if (muid is null || key is null) return new ProfileAnswer { Error = "not registered" };

        var installation = await store.FindInstallationAsync(muid);
        // An unknown identifier and a wrong key give the same error, so the answer does not tell
        // which one failed.
        if (installation is null || !Keys.Matches(key, installation.KeyHash)) return new ProfileAnswer { Error = "unknown installation" };

        var playerKey = Keys.NewKey();
        var player = await store.IssuePlayerKeyAsync(muid, Keys.Hash(playerKey), clock.GetUtcNow().ToUnixTimeMilliseconds());
        // Decimal digits in the invariant culture, the form ApiEndpoints parses back from "uid".
        return new ProfileAnswer { Uid = player.Uid.ToString(CultureInfo.InvariantCulture), AuthKey = playerKey };
    }
}
