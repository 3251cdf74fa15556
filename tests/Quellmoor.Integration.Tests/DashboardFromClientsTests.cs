using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Quellmoor.Core;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;
using static Quellmoor.Tests.DashboardPage;

namespace Quellmoor.Integration.Tests;

/// <summary>
/// The operators' dashboard counting what real installations did: each plays level 1 with the autopilot against the
/// server on loopback, wins some attempts and dies in others (by the testers' damage cheat, at the height the
/// autopilot had reached), and uploads its action log; the overview's figures are then read against the store.
/// </summary>
public sealed class DashboardFromClientsTests : IDisposable
{
    private const string KEY = "op-key-for-client-runs-7Rw";
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quellmoor-dash-" + Guid.NewGuid().ToString("N"));
    private readonly ServerProcess server;
    private readonly List<long> players = new();

    public DashboardFromClientsTests()
    {
        Directory.CreateDirectory(folder);
        server = new ServerProcess(folder, ClientServerTests.ShippedSalt(), KEY);
    }

    public void Dispose()
    {
        LevelScene.Autoplay = false;
        server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// One installation's run: its attempts at level 1 in order, each a win left to the autopilot (null) or a death
    /// once the character is that far below its start; then everything it logged reaches the server.
    /// </summary>
    private void Play(string name, params float?[] attempts)
    {
        var dir = Path.Combine(folder, name);
        Directory.CreateDirectory(dir);
        LevelScene.Autoplay = true;
        using var c = new ClientStart(dir, server.Url, level: 1);
        c.Loaded();
        for (var i = 0; i < attempts.Length; i++)
        {
            if (i > 0) c.Game.LevelStart(new RoundStats(1));
            RoundStats? stats = null;
            c.Step(() => GameManager.Instance is { isPlaying: true, Stats: { Result: RoundStats.RUNNING } s } && (stats = s) is not null
                && LevelManager.Current?.player is { alive: true }, $"attempt {i + 1} to start");
            if (attempts[i] is float depth)
            {
                var player = LevelManager.Current!.player!;
                var start = player.transform.position.Y;
                c.Step(() => player.transform.position.Y < start - depth || stats!.Finished, $"the autopilot to fall {depth} in attempt {i + 1}");
                Assert.False(stats!.Finished, "the autopilot ended the level before it had fallen far enough to die there");
                LevelManager.Current.TakeDamageCheat();
            }
            c.Step(() => stats!.Finished, $"attempt {i + 1} to end");
            Assert.Equal(attempts[i] is null ? RoundStats.WON : RoundStats.DIED, stats!.Result);
        }
        c.Step(() => c.Delivered && server.EntriesOf(long.Parse(PlayerPrefs.GetString(Data.GameLogic.UID_KEY))).Count(e => e.Contains("\"mapend\"")) == attempts.Length,
            "every attempt's end to reach the server");
        players.Add(long.Parse(PlayerPrefs.GetString(Data.GameLogic.UID_KEY)));
    }

    private string Overview()
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Url) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:" + KEY)));
        using var answer = http.GetAsync("admin").GetAwaiter().GetResult();
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    [Fact]
    public void Every_figure_of_the_overview_after_real_runs_with_deaths_is_the_stores()
    {
        // one dies near the top then wins, one dies twice further down, at different layers
        Play("first", 2.5f, null);
        Play("second", 9f, 5f);

        var page = Overview();
        var ends = players.SelectMany(uid => server.EntriesOf(uid)).Select(JObject.Parse).Select(e => e["p"]!)
            .Where(p => (string?)p["action"] == "mapend").ToList();
        var starts = players.SelectMany(uid => server.EntriesOf(uid)).Count(e => e.Contains("\"mapstrt\""));
        var deaths = ends.Where(e => (int)e["rs"]! != 1).ToList();
        Assert.Equal(3, deaths.Count);
        Assert.All(deaths, d => Assert.True((float)d["pos"]! < 0, "a death was logged without the height it happened at: " + d));

        // where players die: level and layer (two units a layer, counted from the top) of each death the store holds
        var spots = deaths.GroupBy(d => ((int)d["lvl"]!, (int)MathF.Floor(-(float)d["pos"]! / Util.LAYER_HEIGHT)))
            .Select(g => new[] { g.Key.Item1.ToString(), g.Key.Item2.ToString(), g.Count().ToString() })
            .OrderByDescending(r => int.Parse(r[2])).ThenBy(r => int.Parse(r[0])).ThenBy(r => int.Parse(r[1])).ToList();
        Assert.True(spots.Count >= 2, "the deaths were meant to be at different layers: " + string.Join(" ", deaths.Select(d => d["pos"])));
        Assert.Equal(spots, Rows(page, "deaths"));

        var figures = Figures(page);
        Assert.Equal("2", figures["players"]);
        Assert.Equal("2", figures["active-day"]);
        Assert.Equal("2", figures["active-week"]);
        Assert.Equal("0", figures["testers"]);
        Assert.Equal([[DateTime.UtcNow.ToString("yyyy-MM-dd"), "2"]], Rows(page, "registered"));
        var requests = players.SelectMany(uid => server.EntriesOf(uid)).Select(JObject.Parse).Select(e => e["p"]!).ToList();
        var won = ends.Where(e => (int)e["rs"]! == 1).ToList();
        var fromLevels = won.Sum(e => (int)e["coins"]!);
        var fromAdverts = requests.Where(r => (string?)r["action"] == Server.Dashboard.DashboardFigures.AD_FINISH
            && (int?)r["adid"] == Server.Dashboard.DashboardFigures.DOUBLE_COINS_ADVERT).Sum(r => (int?)r["data"] ?? 0);
        Assert.Equal(fromLevels.ToString(), figures["coins-levels"]);
        Assert.Equal(fromAdverts.ToString(), figures["coins-adverts"]);
        Assert.Equal((fromLevels + fromAdverts).ToString(), figures["coins-earned"]);
        Assert.Equal("—", figures["coins-spent"]); // no data.json is published, so no skin level has a price
        Assert.Equal(requests.Count(r => (string?)r["action"] == "skin_collect").ToString(), figures["skin-collects"]);
        Assert.Equal([["1", starts.ToString(), won.Count.ToString(), deaths.Count.ToString()]], Rows(page, "levels").Select(r => r.Take(4).ToArray()));
        Assert.Equal(4, starts);
    }
}
