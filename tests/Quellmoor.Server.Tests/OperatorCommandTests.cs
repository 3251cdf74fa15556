using System.CommandLine;
using System.Text.Json.Nodes;
using Quellmoor.Server.Operators;

namespace Quellmoor.Server.Tests;

/// <summary>The operator command line, run against the store of a server that is serving.</summary>
public sealed class OperatorCommandTests
{
    private static async Task<(int Code, string Output)> Run(params string[] args)
    {
        var output = new StringWriter();
        var code = await OperatorCommands.Root().Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = output });
        return (code, output.ToString());
    }

    [Fact]
    public async Task Publishing_marks_and_listings_act_on_the_running_servers_store()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.Client.SignInAsync();
        Assert.Null((await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 1, 1, 2, 3))).Error);
        await server.Client.SendCrashLogAsync(TestClient.Gzip("boom at level 3"), $"?uid={player.Uid}&sn=and&ver=1.0.0&name=auto");
        var dir = new[] { "--data-dir", server.Folder };
        var data = Path.Combine(server.Folder, "data.json");
        await File.WriteAllTextAsync(data, """{"levels":[1,2,3]}""");
        var broken = Path.Combine(server.Folder, "broken.json");
        await File.WriteAllTextAsync(broken, """{"levels":[1,2""");

        // (command, exit code, text the output must hold)
        var steps = new (string[] Args, int Code, string Says)[]
        {
            (["publish", data, "--group", "2"], 0, "published data.json version 1 for group 2"),
            (["publish", data, "--group", "2"], 0, "published data.json version 2 for group 2"),
            (["publish", data, "--group", "2", "--version", "2"], 1, "already has data.json version 2"),
            (["publish", broken, "--group", "2", "--name", "data.json"], 1, "is not JSON"),
            (["publish", data, "--name", "../data.json"], 1, "not a plain file name"),
            (["tester", "mark", player.Uid], 0, $"player {player.Uid} is a tester"),
            (["tester", "mark", "424242"], 1, "there is no player 424242"),
            (["crashes", "list"], 0, $"uid={player.Uid}\tsn=and\tver=1.0.0\tname=auto"),
            (["crashes", "show", "1"], 0, "boom at level 3"),
            (["crashes", "show", "99"], 1, "there is no crash log 99"),
            (["logs", "count"], 0, $"uid={player.Uid}\t3 entries"),
            (["logs", "count", "--uid", "424242"], 0, "no log entries"),
        };
        foreach (var (args, code, says) in steps)
        {
            var (actual, output) = await Run([.. args, .. dir]);
            Assert.True(actual == code && output.Contains(says), $"{string.Join(' ', args)} gave {actual}: {output}");
        }

        var update = await server.Client.PostSignedAsync("api.php", ExchangeTests.WithUpdate(TestClient.Action(player, "get_update", 2), 2, new JsonObject { ["data.json"] = 1 }));
        Assert.Equal("""{"levels":[1,2,3]}""", (string?)update.Json!["files"]!["data.json"]);
        Assert.Equal(2, (long)update.Json["fver"]!["data.json"]!);
        Assert.Equal(1, (int)update.Json["tester"]!);

        Assert.Equal(0, (await Run(["tester", "unmark", player.Uid, .. dir])).Code);
        Assert.Equal(0, (int)(await server.Client.PostSignedAsync("api.php", TestClient.LogBatch(player, 3, 4))).Json!["tester"]!);
    }
}
