/*
 * Turns data that is already loaded into the HTML bodies of the dashboard's pages; nothing here
 * reads the store. Each page method fills a new Html and returns it, and DashboardEndpoints wraps
 * it into a document. Markup and plain numbers go in through Raw, while strings from clients, the
 * store or the query go through Text or a table cell; keep that split when adding a column. On the
 * overview, charts are paired with tables built from the same figures.
 */
using System.Globalization;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Dashboard;

/// <summary>The bodies of the dashboard's pages.</summary>
internal static class DashboardPages
{
    /// <summary>
    /// Gives bare digits without group separators, so 12345 stays "12345" in links and in the
    /// hidden uid field, which SetTester parses as digits only.
    /// </summary>
    private static string I(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static Html Overview(DashboardFigures f)
    {
        var h = new Html();
        h.Raw("<h3>Players</h3><div class=\"figures\">");
        h.Figure("players", "players registered", Html.N(f.Players));
        h.Figure("active-day", "active in the last 24 hours", Html.N(f.ActiveDay));
        h.Figure("active-week", "active in the last 7 days", Html.N(f.ActiveWeek));
        h.Figure("testers", "testers", Html.N(f.Testers));
        h.Raw("</div><h3>Registered per day</h3>");
        // Keys and values come from one sorted dictionary, so label and bar line up by position
        // and the days run in date order. A day without registrations has no entry and therefore
        // no bar.
        h.Chart("registered", "bar", new { labels = f.RegisteredPerDay.Keys, series = new[] { new { name = "registered", values = f.RegisteredPerDay.Values } } });
        h.Table("registered", ["day", "registered"], f.RegisteredPerDay.Select(d => new[] { d.Key, I(d.Value) }));

        h.Raw("<h3>The level road</h3>");
        // Already in ascending level order from the sorted dictionary. Log entries without a
        // usable "lvl" are counted under level 0, so such a row can appear.
        var levels = f.Levels.Values.ToList();
        h.Chart("funnel", "bar", new
        {
            labels = levels.Select(l => "level " + I(l.Level)),
            series = new[] { new { name = "started", values = levels.Select(l => l.Started) }, new { name = "won", values = levels.Select(l => l.Won) } },
        });
        // A level may have logged ends but no logged start, hence the dash instead of a division
        // by zero. One win in 3 starts shows "33 %", and 3 wins in 2 logged starts would show "150
        // %".
        h.Table("levels", ["level", "started", "won", "lost", "won of started"], levels.Select(l => new[]
        {
            I(l.Level), I(l.Started), I(l.Won), I(l.Lost), l.Started == 0 ? "—" : (100.0 * l.Won / l.Started).ToString("0", CultureInfo.InvariantCulture) + " %",
        }));

        h.Raw("<h3>Where players die</h3>");
        // DeathSpots is sorted with the most deaths first, so the chart gets the 20 deadliest
        // spots while the table below lists them all. A layer is 2 units high: a death at height
        // -5 falls in layer 2.
        var spots = f.DeathSpots.Take(20).ToList();
        h.Chart("deaths", "bar", new
        {
            labels = spots.Select(d => $"level {I(d.Level)} layer {I(d.Layer)}"),
            series = new[] { new { name = "deaths", values = spots.Select(d => d.Deaths) } },
        });
        h.Table("deaths", ["level", "layer", "deaths"], f.DeathSpots.Select(d => new[] { I(d.Level), I(d.Layer), I(d.Deaths) }));

        h.Raw("<h3>Coins</h3><div class=\"figures\">");
        // This total is the sum of the next two figures, so they are its parts and not further
        // income.
        h.Figure("coins-earned", "coins earned", Html.N(f.CoinsEarned));
        h.Figure("coins-levels", "from won levels", Html.N(f.CoinsFromLevels));
        h.Figure("coins-adverts", "from doubled rewards", Html.N(f.CoinsFromAdverts));
        // without a published data.json the skin levels' prices are unknown: the figure says so instead of guessing
        if (f.CoinsSpent is { } s) h.Figure("coins-spent", "spent on skin levels", Html.N(s));
        else h.Figure("coins-spent", "spent on skin levels (no data.json published: prices unknown)", "—");
        h.Figure("skin-collects", "collections from map characters", Html.N(f.SkinCollects));
        return h.Raw("</div>");
    }

    public static Html Crashes(IReadOnlyList<CrashLogSummary> logs)
    {
        var h = new Html();
        // Seven columns: the cells in the loop must keep this order, and the colspan of the empty
        // row must change with the count.
        h.Raw("<table data-table=\"crashes\"><thead><tr><th>id</th><th>received</th><th>player</th><th>version</th><th>name</th><th>size</th><th></th></tr></thead><tbody>");
        foreach (var c in logs)
            h.Raw("<tr><td><a href=\"/admin/crashes/").Raw(I(c.Id)).Raw("\">").Raw(I(c.Id)).Raw("</a></td><td>").Text(Html.When(c.ReceivedAt))
                .Raw("</td><td>").Text(c.Uid).Raw("</td><td>").Text(c.Version).Raw("</td><td>").Text(c.Name).Raw("</td><td>").Text(Html.N(c.Length))
                .Raw("</td><td><a href=\"/admin/crashes/").Raw(I(c.Id)).Raw("/download\">download</a></td></tr>");
        if (logs.Count == 0) h.Raw("<tr><td colspan=\"7\" class=\"none\">none yet</td></tr>");
        return h.Raw("</tbody></table>");
    }

    public static Html Crash(CrashLogRecord log)
    {
        var h = new Html();
        // Player, network, version and name may be absent from a report and then show as empty
        // cells. The size counts UTF-16 characters of the text, not bytes.
        h.Table("crash", ["received", "player", "network", "version", "name", "size"],
            [[Html.When(log.ReceivedAt), log.Uid ?? "", log.SocialNetwork ?? "", log.Version ?? "", log.Name ?? "", Html.N(log.Text.Length)]]);
        h.Raw("<p><a href=\"/admin/crashes/").Raw(I(log.Id)).Raw("/download\">download as a text file</a></p><pre>").Text(log.Text).Raw("</pre>");
        return h;
    }

    public static Html Testers(IReadOnlyList<Dashboard.PlayerRow> players, string token, string done)
    {
        var h = new Html();
        // The word arrives in the query string, so only the three that SetTester sends produce a
        // notice; any other value shows nothing.
        if (done is "marked" or "unmarked" or "unknown")
            h.Raw("<p class=\"done\">").Text(done == "unknown" ? "no such player" : "player " + done).Raw("</p>");
        h.Raw("<table data-table=\"testers\"><thead><tr><th>player</th><th>registered</th><th>tester</th><th></th></tr></thead><tbody>");
        // Descending order on a bool puts true first, so testers lead the list, then uids ascend
        // within each half.
        foreach (var p in players.OrderByDescending(p => p.Tester).ThenBy(p => p.Uid))
        {
            // Each row is its own form, and "mark" holds the wanted state, not a toggle: a
            // tester's row sends 0. Sending a stale page's form twice therefore asks for the same
            // result again. The button's two variants also close its opening tag.
            h.Raw("<tr><td>").Raw(I(p.Uid)).Raw("</td><td>").Text(Html.When(p.CreatedAt)).Raw("</td><td>").Raw(p.Tester ? "yes" : "no").Raw("</td><td>")
                .Raw("<form method=\"post\" action=\"/admin/testers\"><input type=\"hidden\" name=\"token\" value=\"").Text(token)
                .Raw("\"><input type=\"hidden\" name=\"uid\" value=\"").Raw(I(p.Uid)).Raw("\"><input type=\"hidden\" name=\"mark\" value=\"").Raw(p.Tester ? "0" : "1")
                .Raw("\"><button").Raw(p.Tester ? " class=\"off\">unmark" : ">mark as tester").Raw("</button></form></td></tr>");
        }
        if (players.Count == 0) h.Raw("<tr><td colspan=\"4\" class=\"none\">none yet</td></tr>");
        return h.Raw("</tbody></table>");
    }

    public static Html Files(IReadOnlyList<DataFileRow> files)
    {
        var h = new Html();
        // Groups are shown in ascending order, and files inside one keep the order in which the
        // list came. The group number in the table name keeps the tables apart, as in "files-3".
        foreach (var group in files.GroupBy(f => f.Group).OrderBy(g => g.Key))
        {
            h.Raw("<h3>Group ").Raw(I(group.Key)).Raw("</h3>");
            h.Table("files-" + I(group.Key), ["file", "version", "published", "size"],
                group.Select(f => new[] { f.Name, I(f.Version), Html.When(f.PublishedAt), Html.N(f.Length) + " characters" }));
        }
        if (files.Count == 0) h.Raw("<p class=\"none\">no data file is published</p>");
        return h;
    }
}
