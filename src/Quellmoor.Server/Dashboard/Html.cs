/*
 * Builds the dashboard's HTML as text. An instance is a buffer that grows in call order: Raw and
 * Text append to it, Figure, Table and Chart build on them, and each returns the instance so calls
 * can be chained. Page then wraps a finished body in the shared shell of styles, navigation and
 * scripts. The server writes a chart only as an empty canvas and a data block; Script draws it in
 * the browser, so Chart and Script must agree on ids and member names.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Quellmoor.Server.Dashboard;

/// <summary>
/// Writing the dashboard's pages: every value goes through <see cref="E"/> (HTML-escaped) or, for charts, into a
/// JSON data block whose encoder escapes every character that could end it; nothing from a request or the store is
/// written raw.
/// </summary>
internal sealed class Html
{
    private readonly StringBuilder b = new();

    /// <summary>
    /// Null becomes empty text. Quotes are encoded too, so the result also fits inside a
    /// double-quoted attribute. Pass plain text: a second pass would make the entities themselves
    /// visible.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Groups thousands with commas whatever the server's locale: 1234567 gives "1,234,567". The
    /// last 0 of the format makes zero print as "0" instead of as nothing.
    /// </summary>
    public static string N(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes milliseconds, not seconds: 86400000 gives "1970-01-02 00:00:00 UTC". Fractions of a
    /// second are dropped, and a time outside the years 1 to 9999 throws.
    /// </summary>
    public static string When(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Appends the markup as it stands, so a variable part must have gone through E before it is
    /// passed in.
    /// </summary>
    public Html Raw(string markup) { b.Append(markup); return this; }

    public Html Text(string? text) { b.Append(E(text)); return this; }

    /// <summary>A figure with its label; the value is also in a data attribute so tests can read it.</summary>
    public Html Figure(string id, string label, string value) =>
        Raw($"<div class=\"figure\" data-figure=\"{E(id)}\"><div class=\"value\">{E(value)}</div><div class=\"label\">{E(label)}</div></div>");

    public Html Table(string id, string[] head, IEnumerable<string[]> rows)
    {
        Raw($"<table data-table=\"{E(id)}\"><thead><tr>");
        foreach (var h in head) Raw("<th>").Text(h).Raw("</th>");
        Raw("</tr></thead><tbody>");
        // A flag set inside the loop lets rows be a lazy sequence: it is enumerated once, with no
        // count beforehand.
        var any = false;
        foreach (var row in rows)
        {
            any = true;
            Raw("<tr>");
            foreach (var cell in row) Raw("<td>").Text(cell).Raw("</td>");
            Raw("</tr>");
        }
        if (!any) Raw($"<tr><td colspan=\"{head.Length}\" class=\"none\">none yet</td></tr>");
        return Raw("</tbody></table>");
    }

    /// <summary>A chart drawn by the bundled library from a JSON block (labels and series of numbers).</summary>
    public Html Chart(string id, string kind, object data)
    {
        // Member names are written as declared, so data needs lower-case "labels" and "series",
        // and each series "name" and "values", or Script will not find them.
        var json = JsonSerializer.Serialize(data); // the default encoder escapes <, >, & and quotes
        // The JSON skips E because a browser does not decode entities inside a script element, and
        // JSON.parse would fail on them. Script looks the block up as the canvas id plus "-data",
        // so an id may occur once per page.
        return Raw($"<div class=\"chart\"><canvas id=\"{E(id)}\" data-kind=\"{E(kind)}\"></canvas></div>")
            .Raw($"<script type=\"application/json\" id=\"{E(id)}-data\">{json}</script>");
    }

    /// <summary>
    /// The active argument is compared with the navigation labels, not the paths: "Testers" marks
    /// that link, and a text that is no label marks none.
    /// </summary>
    public static string Page(string title, string active, Html body)
    {
        var nav = new (string href, string label)[] { ("/admin", "Overview"), ("/admin/crashes", "Crash reports"), ("/admin/testers", "Testers"), ("/admin/files", "Data files") };
        var s = new StringBuilder();
        s.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>").Append(E(title)).Append(" · Quellmoor operators</title>");
        s.Append("<style>").Append(Style).Append("</style></head><body><header><h1>Quellmoor operators</h1><nav>");
        foreach (var (href, label) in nav)
            s.Append("<a href=\"").Append(E(href)).Append('"').Append(label == active ? " class=\"on\"" : "").Append('>').Append(E(label)).Append("</a>");
        s.Append("</nav></header><main><h2>").Append(E(title)).Append("</h2>").Append(body.b).Append("</main>");
        // The order matters: the canvases must exist before dashboard.js looks for them, and the
        // library must have defined Chart by then.
        s.Append("<script src=\"/admin/chart.umd.min.js\"></script><script src=\"/admin/dashboard.js\"></script></body></html>");
        return s.ToString();
    }

    private const string Style = """
        body{font-family:DejaVu Sans,Arial,sans-serif;margin:0;background:#f3f5fa;color:#2b2f4a}
        header{background:#2b2f4a;color:#fff;padding:12px 24px;display:flex;align-items:center;gap:32px}
        header h1{font-size:20px;margin:0} nav a{color:#cfd6ff;margin-right:18px;text-decoration:none} nav a.on{color:#ffc83d;font-weight:bold}
        main{padding:16px 24px} h2{margin-top:4px} h3{margin:22px 0 8px}
        .figures{display:flex;gap:14px;flex-wrap:wrap} .figure{background:#fff;border-radius:10px;padding:12px 18px;min-width:140px;box-shadow:0 1px 3px #0002}
        .figure .value{font-size:26px;font-weight:bold;color:#e0662a} .figure .label{font-size:13px;color:#667}
        table{border-collapse:collapse;background:#fff;margin:6px 0;box-shadow:0 1px 3px #0002} th,td{padding:5px 12px;border-bottom:1px solid #e3e6ef;text-align:left;font-size:14px}
        th{background:#e8ebf5} td.none{color:#889;font-style:italic}
        .chart{background:#fff;border-radius:10px;padding:10px;max-width:900px;height:280px;box-shadow:0 1px 3px #0002}
        pre{background:#fff;padding:12px;border-radius:8px;max-height:520px;overflow:auto;white-space:pre-wrap;box-shadow:0 1px 3px #0002}
        form{display:inline} button{background:#4d8dff;color:#fff;border:0;border-radius:6px;padding:4px 10px;cursor:pointer} button.off{background:#d64545}
        .row{display:flex;gap:24px;flex-wrap:wrap}
        """;

    /// <summary>Draws every chart of a page from its data block (served as "/admin/dashboard.js").</summary>
    public const string Script = """
        document.querySelectorAll('canvas[data-kind]').forEach(function (canvas) {
          var data = JSON.parse(document.getElementById(canvas.id + '-data').textContent);
          var colours = ['#4d8dff', '#3dbe6a', '#d64545', '#ffc83d'];
          new Chart(canvas, {
            type: canvas.dataset.kind,
            data: { labels: data.labels, datasets: data.series.map(function (s, i) {
              return { label: s.name, data: s.values, backgroundColor: colours[i % colours.length], maxBarThickness: 56 }; }) },
            options: { animation: false, responsive: true, maintainAspectRatio: false,
              scales: { y: { beginAtZero: true, ticks: { precision: 0 } } } }
          });
        });
        """;
}
