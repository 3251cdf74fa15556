using Quellmoor.Server.Fuzzing;

namespace Quellmoor.Server.Tests;

public sealed class FuzzTests
{
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Thousands_of_malformed_bodies_get_no_5xx_no_unhandled_exception_and_no_accepted_forgery(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.Client.SignInAsync();
        var before = await server.Store.CountAllAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Client.BaseUrl) };

        var report = await FuzzRunner.RunAsync(http, new MalformedBodies(TestServer.SALT, player.Uid, player.AuthKey, player.Muid, player.MobileKey, seed: 11), 6000);

        Assert.True(report.ServerErrors == 0 && report.AcceptedForgeries == 0 && report.TransportFailures == 0,
            report + "\n" + string.Join("\n", report.Samples));
        Assert.True(report.ClientErrors > 1000 && report.ErrorAnswers > 100 && report.Ok > 100, $"the cases reach every kind of answer: {report}");
        Assert.Empty(server.Logs.Errors);
        // What the fuzzer got stored came from signed bodies only; the player is still the only player.
        Assert.Equal(before.Players, (await server.Store.CountAllAsync()).Players);
    }
}
