/*
 * Pulls figures and table rows out of dashboard HTML with regular expressions and decodes HTML
 * entities, so tests compare plain text.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Quellmoor.Tests;

/// <summary>Reads the operators' dashboard pages as a person reads them: the figures by name and the tables' rows.</summary>
internal static class DashboardPage
{
    /// <summary>
    /// A figure name appearing twice on the page throws in ToDictionary.
    /// </summary>
    public static Dictionary<string, string> Figures(string page) =>
        Regex.Matches(page, "data-figure=\"([^\"]+)\"><div class=\"value\">([^<]*)</div>").ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));

    public static List<string[]> Rows(string page, string table)
    {
        // A missing table leaves this empty, which yields no rows.
        var body = Regex.Match(page, $"data-table=\"{table}\">.*?<tbody>(.*?)</tbody>", RegexOptions.Singleline).Groups[1].Value;
        // Rows with fewer than two cells, such as a single-cell notice, are dropped.
        return Regex.Matches(body, "<tr>(.*?)</tr>", RegexOptions.Singleline)
            .Select(r => Regex.Matches(r.Groups[1].Value, "<td[^>]*>(.*?)</td>", RegexOptions.Singleline).Select(c => WebUtility.HtmlDecode(c.Groups[1].Value)).ToArray())
            .Where(r => r.Length > 1).ToList();
    }
}
