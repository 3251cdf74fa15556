/*
 * Starts a TestServer for each test case, writes known data into it with Fill, and reads the
 * dashboard's HTML back through the client that Browser makes. Figures and Rows take numbers and
 * table cells out of a page, and the tests hold them against the store and against totals worked
 * out by hand. Those totals follow from the runs listed in Fill, so a change to a run there also
 * changes the expected numbers in the tests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Quellmoor.Server.Storage;
using static Quellmoor.Tests.DashboardPage;

namespace Quellmoor.Server.Tests;

/// <summary>The operators' dashboard on a real server: its door, its figures against the store, and hostile requests.</summary>
public sealed class DashboardTests
{
    /// <summary>
    /// The mixed case matters: the 401 test sends this key in capitals and needs that to be a
    /// different key.
    /// </summary>
    public const string KEY = "op-key-for-tests-9Xq2";

    private static Task<TestServer> Start(string? key = KEY) => TestServer.StartAsync(configure: o => o.OperatorKey = key);

    /// <summary>
    /// A null key leaves the Authorization header off, which is how a request without credentials
    /// is tested.
    /// </summary>
    private static HttpClient Browser(TestServer server, string? key = KEY)
    {
        var http = new HttpClient { BaseAddress = new Uri(server.Server.BaseUrl) };
        if (key is not null)
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("operator:" + key)));
        return http;
    }

    /// <summary>
    /// No data is filled in for the 401 test, so crash 1 and the made-up page do not exist.
    /// Answering 401 for them, not 404, shows that the key is checked before the page is looked up.
    /// </summary>
    private static readonly string[] Paths =
        ["admin", "admin/", "admin/crashes", "admin/crashes/1", "admin/crashes/1/download", "admin/testers", "admin/files",
         "admin/chart.umd.min.js", "admin/dashboard.js", "admin/no/such/page", "admin/crashes?limit=5"];

    /// <summary>
    /// The wrong key differs from KEY in its last character only, so a comparison that stopped
    /// early would let it in.
    /// </summary>
    [Theory]
    [InlineData(KEY, null)]            // no key given
    [InlineData(KEY, "op-key-for-tests-9Xq3")] // a wrong one
    [InlineData(KEY, "")]
    [InlineData(null, "")]             // no key configured: nothing opens the door
    [InlineData("", "")]
    public async Task Without_the_operator_key_everything_under_admin_is_401_and_empty(string? configured, string? given)
    {
        await using var server = await Start(configured);
        using var http = Browser(server, given);
        foreach (var path in Paths)
        {
            using var answer = await http.GetAsync(path);
            Assert.True(answer.StatusCode == HttpStatusCode.Unauthorized, $"GET /{path} answered {answer.StatusCode}");
            Assert.Equal("", await answer.Content.ReadAsStringAsync());
            Assert.Contains("Basic", answer.Headers.WwwAuthenticate.ToString());
        }
        // This form carries no token, which with a valid key gives 403; the 401 expected here
        // means the key is checked before the token.
        using var post = await http.PostAsync("admin/testers", new FormUrlEncodedContent(new Dictionary<string, string> { ["uid"] = "1", ["mark"] = "1" }));
        Assert.Equal(HttpStatusCode.Unauthorized, post.StatusCode);
        using var header = new HttpRequestMessage(HttpMethod.Get, "admin");
        header.Headers.Add("X-Operator-Key", KEY.ToUpperInvariant());
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(header)).StatusCode);
    }

    /// <summary>Players who register, play levels (starting, winning, dying at heights), double a reward and send a crash report.</summary>
    private static async Task<List<Player>> Fill(TestServer server)
    {
        var players = new List<Player>();
        for (var i = 0; i < 3; i++) players.Add(await server.Client.SignInAsync());
        // One counter numbers the messages and the entries inside them for all three players, so
        // no number comes twice. The first batch is message 100 with entries 101 to 106.
        uint seq = 100;
        async Task Log(Player p, params JsonObject[] requests)
        {
            var message = TestClient.Action(p, "log", seq++);
            var data = new JsonArray();
            foreach (var r in requests)
            {
                // The time reads seq after its increment, so entry 101 gets 1,700,000,102 and
                // times rise in the order of the entries.
                r["ver"] = "1.0.0"; r["uid"] = p.Uid; r["auth_key"] = p.AuthKey; r["sn"] = "and"; r["seq"] = seq++; r["tm"] = 1_700_000_000L + seq;
                // A JsonNode can have only one parent, so callers must pass new objects each time;
                // Log changes them and keeps them in this message.
                data.Add(new JsonObject { ["p"] = r, ["r"] = new JsonObject() });
            }
            message["data"] = data;
            var answer = await server.Client.PostSignedAsync("api.php", message);
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            Assert.Null(answer.Error);
        }
        static JsonObject Start(int lvl) => new() { ["action"] = "mapstrt", ["lvl"] = lvl };
        // A result of 1 is a win and the tests count every other value as a loss. The height is
        // negative below the start and stays 0 where the caller gives none.
        static JsonObject End(int lvl, int rs, int coins, float pos = 0) => new() { ["action"] = "mapend", ["lvl"] = lvl, ["rs"] = rs, ["coins"] = coins, ["pos"] = pos, ["score"] = 100 };
        // The 3 coins of the lost attempt must not be counted as earned; only the 12 and the 20
        // are.
        await Log(players[0], Start(1), End(1, 1, 12), Start(2), End(2, 0, 3, -7.5f), Start(2), End(2, 1, 20));
        // Adds 9 and 4 coins from wins. Of the two adverts only the one with adid 3 counts towards
        // coins, so its 9 appears in the figures and the 50 does not.
        await Log(players[1], Start(1), End(1, 0, 0, -7.9f), Start(1), End(1, 1, 9), Start(1001), End(1001, 1, 4),
            new JsonObject { ["action"] = "ad_finish", ["adid"] = 3, ["data"] = 9 }, new JsonObject { ["action"] = "ad_finish", ["adid"] = 1, ["data"] = 50 });
        // Result 2 is a second kind of loss, which brings the losses of level 2 to two.
        await Log(players[2], Start(2), End(2, 2, 1, -7.1f), new JsonObject { ["action"] = "skin_collect", ["skinId"] = 1 });
        // The report's text and its percent-encoded name both hold markup, so the pages that show
        // them have something to escape.
        Assert.Equal(HttpStatusCode.OK, (await server.Client.SendCrashLogAsync(TestClient.Gzip("NullReferenceException at <Tower>\n  in Build()"), "?uid=" + players[2].Uid + "&sn=and&ver=1.0.0&name=%3Cscript%3Ealert(1)%3C%2Fscript%3E")).Status);
        // Gives skin levels 1001 and 1002 their prices. Only 1001 is started, once, so coins spent
        // come to 120 and the 200 stays out.
        Assert.True(await server.Store.PublishDataFileAsync(new DataFileRecord(0, "data.json", 3,
            """{"skins":{"1":{"item":11,"skin_level":1001,"price_level":120},"2":{"skin_level":1002,"price_level":200}}}""", 1_700_000_000_000)));
        Assert.True(await server.Store.PublishDataFileAsync(new DataFileRecord(2, "lang_ru.json", 8, """{"k":"v"}""", 1_700_000_100_000)));
        return players;
    }

    [Fact]
    public async Task Every_figure_of_the_overview_is_the_stores()
    {
        await using var server = await Start();
        var players = await Fill(server);
        using var http = Browser(server);
        using var overview = await http.GetAsync("admin");
        Assert.True(overview.StatusCode == HttpStatusCode.OK, overview.StatusCode + ": " + string.Join(" | ", server.Logs.Errors));
        var page = await overview.Content.ReadAsStringAsync();

        // the store, read another way: every player's entries and their requests
        var requests = new List<JsonNode>();
        // Counts from the raw log entries instead of the dashboard's own code, so that a mistake
        // there is not repeated in the expected values.
        foreach (var p in players)
            foreach (var e in await server.Store.GetLogEntriesAsync(long.Parse(p.Uid)))
                requests.Add(JsonNode.Parse(e)!["p"]!);
        int Count(string action, Func<JsonNode, bool> where) => requests.Count(r => (string?)r["action"] == action && where(r));
        var totals = await server.Store.CountAllAsync();

        var figures = Figures(page);
        Assert.Equal(totals.Players.ToString(), figures["players"]);
        // The entries' own times lie far in the past, yet all three players count as active, so
        // activity does not come from those times.
        Assert.Equal("3", figures["active-day"]);
        Assert.Equal("3", figures["active-week"]);
        Assert.Equal("0", figures["testers"]);
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd");
        Assert.Equal([[today, "3"]], Rows(page, "registered"));

        var levels = Rows(page, "levels");
        // Levels are ordered as numbers; as text, 1001 would come before 2.
        Assert.Equal(["1", "2", "1001"], levels.Select(r => r[0]));
        foreach (var row in levels)
        {
            var lvl = int.Parse(row[0]);
            var started = Count("mapstrt", r => (int)r["lvl"]! == lvl);
            var won = Count("mapend", r => (int)r["lvl"]! == lvl && (int)r["rs"]! == 1);
            var lost = Count("mapend", r => (int)r["lvl"]! == lvl && (int)r["rs"]! != 1);
            Assert.Equal([row[0], started.ToString(), won.ToString(), lost.ToString()], row.Take(4));
        }
        // Fixed numbers beside the loop, which would also pass if entries were missing from both
        // the store and the page. Level 1 was started once by the first player and twice by the
        // second, with two wins and one loss.
        Assert.Equal([["1", "3", "2", "1"], ["2", "3", "1", "2"], ["1001", "1", "1", "0"]], levels.Select(r => r.Take(4).ToArray()));

        // deaths at −7.5 and −7.1 are in layer 3 of level 2, −7.9 in layer 3 of level 1
        Assert.Equal([["2", "3", "2"], ["1", "3", "1"]], Rows(page, "deaths"));

        var fromLevels = requests.Where(r => (string?)r["action"] == "mapend" && (int)r["rs"]! == 1).Sum(r => (int)r["coins"]!);
        // 12 + 20 from the first player and 9 + 4 from the second; the third won nothing.
        Assert.Equal(45, fromLevels);
        Assert.Equal(fromLevels.ToString(), figures["coins-levels"]);
        Assert.Equal("9", figures["coins-adverts"]);
        Assert.Equal((fromLevels + 9).ToString(), figures["coins-earned"]);
        Assert.Equal("120", figures["coins-spent"]); // one start of skin level 1001
        Assert.Equal("1", figures["skin-collects"]);

        // the funnel chart carries the same numbers
        var funnel = JsonNode.Parse(Regex.Match(page, "id=\"funnel-data\">(.*?)</script>").Groups[1].Value)!;
        // The first series holds the starts and the second the wins, both in the order of levels
        // 1, 2 and 1001.
        Assert.Equal("[3,3,1]", funnel["series"]![0]!["values"]!.ToJsonString());
        Assert.Equal("[2,1,1]", funnel["series"]![1]!["values"]!.ToJsonString());
    }

    [Fact]
    public async Task Crash_reports_list_show_and_download_and_testers_are_marked_and_unmarked()
    {
        await using var server = await Start();
        var players = await Fill(server);
        using var http = Browser(server);
        var list = await http.GetStringAsync("admin/crashes");
        var crash = (await server.Store.ListCrashLogsAsync(10)).Single();
        var row = Rows(list, "crashes").Single();
        // The first cell is a link, so its text is cut out between the tags. Rows gives the name
        // back decoded, which is why the raw page is searched for the script as well.
        Assert.Equal([crash.Id.ToString(), players[2].Uid, "1.0.0", "<script>alert(1)</script>"], new[] { row[0].Split('>')[1].Split('<')[0], row[2], row[3], row[4] });
        Assert.DoesNotContain("<script>alert", list);

        var detail = await http.GetStringAsync($"admin/crashes/{crash.Id}");
        Assert.Contains("NullReferenceException at &lt;Tower&gt;", detail);
        using var file = await http.GetAsync($"admin/crashes/{crash.Id}/download");
        Assert.Equal($"crash-{crash.Id}.txt", file.Content.Headers.ContentDisposition!.FileName);
        // The download is plain text and must come back exactly as sent, without the escaping of
        // the detail page.
        Assert.Equal("NullReferenceException at <Tower>\n  in Build()", await file.Content.ReadAsStringAsync());

        var testers = await http.GetStringAsync("admin/testers");
        // The token is read from the form as a browser would send it. If the pattern found
        // nothing, the marking below would fail.
        var token = Regex.Match(testers, "name=\"token\" value=\"([0-9A-F]+)\"").Groups[1].Value;
        var uid = players[1].Uid;
        async Task<HttpResponseMessage> Post(string? t, string mark) => await http.PostAsync("admin/testers",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = t ?? "", ["uid"] = uid, ["mark"] = mark }));
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(null, "1")).StatusCode); // a form from elsewhere carries no token
        // The store is read too, since the status alone would not show whether the mark had been
        // written before the refusal.
        Assert.False((await server.Store.FindPlayerAsync(long.Parse(uid)))!.Tester);
        await Post(token, "1");
        Assert.True((await server.Store.FindPlayerAsync(long.Parse(uid)))!.Tester);
        Assert.Equal("1", Figures(await http.GetStringAsync("admin"))["testers"]);
        Assert.Contains(Rows(await http.GetStringAsync("admin/testers"), "testers"), r => r[0] == uid && r[2] == "yes");
        await Post(token, "0");
        Assert.False((await server.Store.FindPlayerAsync(long.Parse(uid)))!.Tester);

        var files = await http.GetStringAsync("admin/files");
        // The table's id ends in the file's group: Fill published data.json in group 0 and
        // lang_ru.json, version 8, in group 2.
        Assert.Equal("data.json", Rows(files, "files-0").Single()[0]);
        Assert.Equal(["lang_ru.json", "8"], Rows(files, "files-2").Single().Take(2));

        var chart = await http.GetAsync("admin/chart.umd.min.js");
        Assert.Equal("text/javascript", chart.Content.Headers.ContentType!.MediaType);
        Assert.Contains("Chart", await chart.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("admin/crashes?limit=1;DROP%20TABLE%20players--")]
    [InlineData("admin/crashes?limit=1%27%20OR%20%271%27=%271")]
    [InlineData("admin/testers?done=%3Cscript%3Ealert(1)%3C/script%3E")]
    [InlineData("admin/testers?done=marked%22%3E%3Cimg%20src=x%20onerror=alert(1)%3E")]
    [InlineData("admin/crashes/1%20OR%201=1")]
    [InlineData("admin/crashes/..%2F..%2F..%2Fetc%2Fpasswd/download")]
    [InlineData("admin/files?group=0%20UNION%20SELECT%20key_hash%20FROM%20players")]
    [InlineData("admin/../admin/crashes/%2e%2e/%2e%2e/etc/passwd")]
    public async Task Tricks_in_the_query_string_change_nothing_and_show_nothing(string path)
    {
        await using var server = await Start();
        await Fill(server);
        var before = await server.Store.CountAllAsync();
        using var http = Browser(server);
        using var answer = await http.GetAsync(path);
        var body = await answer.Content.ReadAsStringAsync();
        // A server error fails here, so a trick that only makes the server stumble is caught as
        // well.
        Assert.True(answer.StatusCode is HttpStatusCode.OK or HttpStatusCode.NotFound or HttpStatusCode.BadRequest, $"{path}: {answer.StatusCode}");
        // Fill stored a script as a crash report's name, so a crash list returned here is also
        // checked for escaping that stored text.
        Assert.DoesNotContain("<script>alert", body);
        Assert.DoesNotContain("<img src=x", body);
        Assert.DoesNotContain("root:", body);
        // Shows that no counted rows were added or removed; a changed value inside a row would not
        // show in these totals.
        Assert.Equal(before, await server.Store.CountAllAsync());
        // The split gives more than one piece only if the overview still contains a figure. Then
        // the player count from before must be 3; otherwise the -1 fails the comparison.
        Assert.Equal(3, (await http.GetStringAsync("admin")).Split("data-figure").Length > 1 ? before.Players : -1);
    }
}
