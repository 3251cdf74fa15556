using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Quellmoor.Server.Signing;

namespace Quellmoor.Server.Tests;

/// <summary>Requests the server must refuse, each leaving nothing stored.</summary>
public sealed class RefusalTests
{
    public enum Expect { Forbidden, BadRequest, TooLarge, ErrorAnswer }

    /// <summary>Each case builds a body from a signed-in player and says how it must be refused.</summary>
    public static TheoryData<string, string, Expect> Cases => new()
    {
        { "wrong signature", "api.php", Expect.Forbidden },
        { "signature of another salt", "api.php", Expect.Forbidden },
        { "uppercase signature", "api.php", Expect.BadRequest },
        { "no signature", "api.php", Expect.BadRequest },
        { "empty body", "reg_guest.php", Expect.BadRequest },
        { "signed text that is not JSON", "api.php", Expect.BadRequest },
        { "signed JSON array", "reg_guest.php", Expect.BadRequest },
        { "unknown uid", "api.php", Expect.ErrorAnswer },
        { "uid that is not a number", "api.php", Expect.ErrorAnswer },
        { "wrong key", "api.php", Expect.ErrorAnswer },
        { "action without a key", "api.php", Expect.ErrorAnswer },
        { "unknown action", "api.php", Expect.ErrorAnswer },
        { "log entry without seq", "api.php", Expect.BadRequest },
        { "data that is not a list", "api.php", Expect.BadRequest },
        { "uid as a number", "api.php", Expect.BadRequest },
        { "too many entries", "api.php", Expect.TooLarge },
        { "body over the size limit", "api.php", Expect.TooLarge },
        { "profile with a wrong installation key", "get_profile.php", Expect.ErrorAnswer },
        { "profile before registration", "get_profile.php", Expect.ErrorAnswer },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Is_refused_with_nothing_stored(string name, string path, Expect expect)
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.Limits.MaxLogEntries = 50;
            o.Limits.MaxJsonBodyBytes = 64 * 1024;
        });
        var player = await server.Client.SignInAsync();
        var before = await Snapshot(server);

        var reply = await server.Client.PostRawAsync(path, Body(name, player, server.Options.Limits.MaxJsonBodyBytes));

        var expected = expect switch
        {
            Expect.Forbidden => HttpStatusCode.Forbidden,
            Expect.BadRequest => HttpStatusCode.BadRequest,
            Expect.TooLarge => HttpStatusCode.RequestEntityTooLarge,
            _ => HttpStatusCode.OK,
        };
        Assert.Equal(expected, reply.Status);
        if (expect == Expect.ErrorAnswer) Assert.False(string.IsNullOrEmpty(reply.Error), $"{name}: the answer carries \"error\"");
        Assert.Equal(before, await Snapshot(server));
        Assert.Empty(server.Logs.Errors);
    }

    private static byte[] Body(string name, Player p, int limit)
    {
        var salt = TestServer.SALT;
        byte[] Signed(JsonNode json) => Signature.Sign(json.ToJsonString(), salt);
        var log = TestClient.LogBatch(p, 5, 1, 2);
        switch (name)
        {
            case "wrong signature":
                var body = Signed(log);
                body[3] = (byte)(body[3] == (byte)'0' ? '1' : '0');
                return body;
            case "signature of another salt": return Signature.Sign(log.ToJsonString(), "another-salt-23-chars!!");
            case "uppercase signature":
                var upper = Signed(log);
                Encoding.ASCII.GetBytes(Encoding.ASCII.GetString(upper, 0, 32).ToUpperInvariant()).CopyTo(upper, 0);
                return upper;
            case "no signature": return Encoding.UTF8.GetBytes(log.ToJsonString());
            case "empty body": return [];
            case "signed text that is not JSON": return Signature.Sign("{\"action\":\"log\",", salt);
            case "signed JSON array": return Signature.Sign("[1,2]", salt);
            case "unknown uid": return Signed(TestClient.LogBatch(p with { Uid = "987654" }, 5, 1));
            case "uid that is not a number": return Signed(TestClient.LogBatch(p with { Uid = "1; DROP TABLE players" }, 5, 1));
            case "wrong key": return Signed(TestClient.LogBatch(p with { AuthKey = p.AuthKey[..^2] + "xx" }, 5, 1));
            case "action without a key":
                var keyless = TestClient.LogBatch(p, 5, 1);
                keyless.Remove("auth_key");
                return Signed(keyless);
            case "unknown action": return Signed(TestClient.Action(p, "delete_everything", 5));
            case "log entry without seq":
                log["data"]![1]!["p"]!.AsObject().Remove("seq");
                return Signed(log);
            case "data that is not a list":
                log["data"] = "entries";
                return Signed(log);
            case "uid as a number":
                log["uid"] = long.Parse(p.Uid);
                return Signed(log);
            case "too many entries": return Signed(TestClient.LogBatch(p, 5, Enumerable.Range(1, 51).Select(i => (uint)i).ToArray()));
            case "body over the size limit":
                log["pad"] = new string('x', limit);
                return Signed(log);
            case "profile with a wrong installation key":
                return Signed(new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and", ["muid"] = p.Muid, ["mauth_key"] = p.AuthKey });
            case "profile before registration":
                return Signed(new JsonObject { ["ver"] = "1.0.0", ["sn"] = "and", ["muid"] = null, ["mauth_key"] = null });
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>Everything a refused request could have added to.</summary>
    internal static async Task<string> Snapshot(TestServer server) =>
        $"{await server.Store.CountAllAsync()} {string.Join(",", await server.Store.CountLogEntriesAsync())}";
}
