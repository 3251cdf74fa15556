using System.Net.Sockets;

namespace Quellmoor.Desktop.Tests;

/// <summary>
/// The server inside the game has its address before it runs: what is asked of it early waits for it, and an
/// address whose server will never run refuses at once instead of keeping its callers waiting.
/// </summary>
[Collection(InProcessGame.Name)]
public class EmbeddedServerTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("quellmoor-embedded-").FullName;

    // the game's salt, which the server inside it shares
    public EmbeddedServerTests() =>
        Core.GameConsts.LoadConfiguration(Path.Combine(AppContext.BaseDirectory, "assets", Core.GameConsts.CONFIG_RESOURCE));

    public void Dispose()
    {
        Core.GameConsts.ResetConfiguration();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private static async Task<bool> Refuses(string baseUrl)
    {
        using var client = new HttpClient();
        try
        {
            await client.GetAsync(baseUrl);
            return false;
        }
        catch (HttpRequestException ex) when (ex.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused }) { return true; }
    }

    [Fact]
    public async Task A_request_sent_before_the_server_starts_is_answered_once_it_has_started()
    {
        using var server = EmbeddedServer.Reserve(data)!;
        Assert.Matches(@"^http://127\.0\.0\.1:[1-9][0-9]*/$", server.BaseUrl);
        using var client = new HttpClient();
        const string registration = """{"ver":"1.0.0","sn":"and"}""";
        var signed = Assets.Scripts.Utils.Utils.Hash(registration + new Core.GameConsts().Salt) + registration;
        var early = client.PostAsync(server.BaseUrl + "reg_guest.php", new StringContent(signed));
        await Task.Delay(300);
        Assert.False(early.IsCompleted, "something answered before the server was started");

        var started = await server.Start();

        Assert.NotNull(started);
        Assert.Equal(server.BaseUrl, started.BaseUrl);
        var answer = await early.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        Assert.Contains("\"muid\"", await answer.Content.ReadAsStringAsync());
        Assert.True(File.Exists(Path.Combine(data, EmbeddedServer.FOLDER, "quellmoor-server.db")));
        Assert.Same(server.Start(), server.Start());
    }

    [Fact]
    public async Task An_address_whose_server_never_runs_refuses_connections()
    {
        // a server given up before it started
        var dropped = EmbeddedServer.Reserve(data)!;
        dropped.Dispose();
        Assert.True(await Refuses(dropped.BaseUrl));
        Assert.Null(await dropped.Start());

        // a server whose folder cannot be made (the data folder is a file)
        var file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "");
        using var broken = EmbeddedServer.Reserve(file)!;
        var failed = 0;
        broken.Failed += () => Interlocked.Increment(ref failed);
        Assert.Null(await broken.Start());
        Assert.Equal(1, failed);
        Assert.True(await Refuses(broken.BaseUrl));
    }
}
