using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Quellmoor.CrashTest;

/// <summary>What a run found.</summary>
public sealed record CrashReport(int Cycles, int Kills, int KillsDuringWrite, int LostOrCorrupted, int Regressions, int LostEntries, int DoubledEntries, IReadOnlyList<string> Faults)
{
    public bool Clean => LostOrCorrupted == 0 && Regressions == 0 && LostEntries == 0 && DoubledEntries == 0;

    public override string ToString() =>
        $"cycles {Cycles}, kills {Kills}, kills during a write {KillsDuringWrite}, lost or corrupted records {LostOrCorrupted}, regressions {Regressions}, action-log entries lost {LostEntries}, doubled {DoubledEntries}"
        + string.Concat(Faults.Take(20).Select(f => Environment.NewLine + "  " + f));
}

/// <summary>
/// One data folder, many lives of the game. Each cycle starts the built game (headless for a whole start, or in a
/// window playing the next level with the autopilot), reads its log as it goes, and kills it with SIGKILL either at
/// a random moment or a few milliseconds after it begins a logic operation, which is when the record is written.
/// What the game logged as done after storing ("[GameLogic] response : …") is what it acknowledged; after each kill
/// the store must open and pass its integrity check, the record must parse, and coins, won levels and the best
/// score must be at least what was acknowledged.
/// </summary>
public sealed class CrashRun(string game, string folder, Random random, double windowedShare)
{
    private const string REQUEST = "[GameLogic] request : ";
    private const string RESPONSE = "[GameLogic] response : ";
    private const int COIN = 1;

    private int ackCoins;
    /// <summary>Operations the game logged as done (after storing the record and its action-log entry together).</summary>
    private readonly HashSet<(long seq, long tm, string action)> ackOperations = new();
    private (long, long, string)? lastRequest;
    private int ackBest;
    private readonly HashSet<int> ackLevels = new();
    private readonly List<string> faults = new();
    private int kills, killsDuringWrite, lost, regressions, lostEntries, doubled;

    public CrashReport Run(int cycles)
    {
        for (var i = 0; i < cycles; i++)
        {
            Cycle(i);
            Check(i);
            if ((i + 1) % 50 == 0 && i + 1 < cycles)
                Console.WriteLine($"  {i + 1} cycles: {kills} kills, {killsDuringWrite} during a write, {lost} lost or corrupted, {regressions} regressions, {lostEntries} entries lost, {doubled} doubled");
        }
        return new CrashReport(cycles, kills, killsDuringWrite, lost, regressions, lostEntries, doubled, faults);
    }

    private void Cycle(int n)
    {
        var inWindow = random.NextDouble() < windowedShare;
        var args = new List<string> { game, "--data-dir", folder, "--verbose", "--autoplay" };
        if (inWindow) args.AddRange(["--level", NextLevel().ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        else args.AddRange(["--headless", "--frames", "3000"]);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();

        // half the kills aim at the store write that follows the start of an operation
        var aimAtWrite = random.NextDouble() < 0.5;
        // a window plays a level: the start of the game, of the level, and its end are the writes to aim at
        var aimAtRequest = inWindow ? 1 + random.Next(3) : random.Next(3) == 0 ? 2 : 1;
        var killAfter = TimeSpan.FromMilliseconds(inWindow ? 1000 + random.Next(20_000) : 100 + random.Next(1100));
        var started = Stopwatch.StartNew();
        var requests = 0;
        var open = false; // a request logged and its response not yet
        var killed = false;
        string? line;
        var reader = p.StandardError;
        var pending = reader.ReadLineAsync();
        while (true)
        {
            var left = killAfter - started.Elapsed;
            if (!aimAtWrite && left <= TimeSpan.Zero) { Kill(p, open); killed = true; break; }
            if (!pending.Wait(aimAtWrite ? TimeSpan.FromSeconds(30) : left)) continue;
            line = pending.Result;
            if (line is null) break; // exited by itself
            pending = reader.ReadLineAsync();
            if (line.StartsWith(REQUEST, StringComparison.Ordinal))
            {
                open = true;
                lastRequest = Identity(line[REQUEST.Length..]);
                if (aimAtWrite && ++requests == aimAtRequest)
                {
                    Thread.SpinWait(random.Next(1, 200_000));
                    Kill(p, open: true);
                    killed = true;
                    break;
                }
            }
            else if (line.StartsWith(RESPONSE, StringComparison.Ordinal))
            {
                open = false;
                Acknowledge(line[RESPONSE.Length..]);
                if (lastRequest is { } id) ackOperations.Add(id);
                lastRequest = null;
            }
        }
        if (!killed && !p.WaitForExit(30_000)) Kill(p, open);
        p.WaitForExit();
        // lines the game wrote before it died may still sit in the pipe: what it acknowledged counts
        if (killed)
            try
            {
                for (var rest = pending; rest.Wait(2000) && rest.Result is { } l; rest = reader.ReadLineAsync())
                    if (l.StartsWith(RESPONSE, StringComparison.Ordinal))
                    {
                        Acknowledge(l[RESPONSE.Length..]);
                        if (lastRequest is { } id) ackOperations.Add(id);
                        lastRequest = null;
                    }
                    else if (l.StartsWith(REQUEST, StringComparison.Ordinal)) lastRequest = Identity(l[REQUEST.Length..]);
            }
            catch (Exception ex) when (ex is AggregateException or IOException or InvalidOperationException) { }
    }

    private void Kill(Process p, bool open)
    {
        try { p.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { return; } // already gone
        kills++;
        if (open) killsDuringWrite++;
    }

    /// <summary>Takes what a logged response says the record now holds.</summary>
    /// <summary>What names an operation in the action log and on the server: its sequence number, time and action.</summary>
    private static (long seq, long tm, string action)? Identity(string requestJson)
    {
        try
        {
            var r = JObject.Parse(requestJson);
            return r["seq"] is { } seq && r["tm"] is { } tm && r["action"] is { } action ? ((long)seq, (long)tm, (string)action!) : null;
        }
        catch (Exception ex) when (ex is Newtonsoft.Json.JsonException or FormatException or InvalidCastException) { return null; }
    }

    private void Acknowledge(string json)
    {
        JObject response;
        try { response = JObject.Parse(json); }
        catch (Newtonsoft.Json.JsonException) { return; }
        if (response["user"] is not JObject user) return;
        if (user["items"] is JObject items && items[COIN.ToString()] is { } coins) ackCoins = (int)coins;
        if (user["levels"] is JObject levels)
            foreach (var p in levels.Properties()) ackLevels.Add(int.Parse(p.Name));
        if (user["bestscore"] is { Type: JTokenType.Integer } best && (int)best > 0) ackBest = Math.Max(ackBest, (int)best);
    }

    private int NextLevel() => Math.Min(46, ackLevels.Where(l => l < 1000).DefaultIfEmpty(0).Max() + 1);

    private void Check(int cycle)
    {
        var path = Path.Combine(folder, "settings.db");
        if (!File.Exists(path)) return; // killed before the store was first made
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            var check = cmd.ExecuteScalar() as string;
            if (check != "ok") { Fault(ref lost, cycle, "integrity check: " + check); return; }
            cmd.CommandText = "SELECT key, kind, value FROM settings WHERE key IN ('user', 'logs', 'logs_tmp')";
            using var r = cmd.ExecuteReader();
            var sawUser = false;
            var waiting = new HashSet<(long, long, string)>();
            while (r.Read())
            {
                var key = r.GetString(0);
                var text = r.IsDBNull(2) ? null : r.GetValue(2) as string;
                if (r.GetString(1) != "string" || text is null) { Fault(ref lost, cycle, $"\"{key}\" is not text"); continue; }
                JToken token;
                try { token = JToken.Parse(text); }
                catch (Newtonsoft.Json.JsonException ex) { Fault(ref lost, cycle, $"\"{key}\" does not parse: {ex.Message}"); continue; }
                if (key == "user") { sawUser = true; CompareRecord(cycle, token); }
                else if (token is JArray entries)
                {
                    foreach (var e in entries)
                        if (e["p"] is JObject p && Identity(p.ToString(Newtonsoft.Json.Formatting.None)) is { } id) waiting.Add(id);
                }
                else if (token.Type != JTokenType.Null) Fault(ref lost, cycle, $"\"{key}\" is not a list");
            }
            if (!sawUser && (ackCoins > 0 || ackLevels.Count > 0)) Fault(ref lost, cycle, "the record is gone");
            r.Close();
            var uploaded = ServerEntries(cycle);
            foreach (var op in ackOperations)
                if (!waiting.Contains(op) && !uploaded.Contains(op))
                    Fault(ref lostEntries, cycle, $"the action-log entry {op.action} seq {op.seq} tm {op.tm} is neither waiting nor on the server");
            ackOperations.ExceptWith(ackOperations.Where(uploaded.Contains).ToList());
        }
        catch (SqliteException ex)
        {
            Fault(ref lost, cycle, "the store does not open: " + ex.Message);
        }
    }

    /// <summary>The entries the in-process server stored, from each of its log shards; an entry stored twice is a fault.</summary>
    private HashSet<(long, long, string)> ServerEntries(int cycle)
    {
        var found = new HashSet<(long, long, string)>();
        var server = Path.Combine(folder, "server");
        if (!Directory.Exists(server)) return found;
        foreach (var shard in Directory.EnumerateFiles(server, "*.db"))
        {
            try
            {
                using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = shard, Pooling = false }.ToString());
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT seq, tm, action FROM log_entries";
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    if (!found.Add((r.GetInt64(0), r.GetInt64(1), r.GetString(2))))
                        Fault(ref doubled, cycle, $"the server holds {r.GetString(2)} seq {r.GetInt64(0)} tm {r.GetInt64(1)} twice");
            }
            catch (SqliteException ex) when (ex.Message.Contains("no such table")) { }
        }
        return found;
    }

    private void CompareRecord(int cycle, JToken record)
    {
        var coins = (int?)record["items"]?[COIN.ToString()] ?? 0;
        var best = (int?)record["bestscore"] ?? 0;
        var won = record["levels"] is JObject l ? l.Properties().Select(p => int.Parse(p.Name)).ToHashSet() : [];
        if (coins < ackCoins) Fault(ref regressions, cycle, $"coins {coins} below the acknowledged {ackCoins}");
        if (best < ackBest) Fault(ref regressions, cycle, $"best score {best} below the acknowledged {ackBest}");
        if (ackLevels.Except(won).ToList() is { Count: > 0 } missing) Fault(ref regressions, cycle, "won levels lost: " + string.Join(", ", missing));
        // the store may hold more than was acknowledged (a kill between storing and logging): that is the new truth
        ackCoins = Math.Max(ackCoins, coins);
        ackBest = Math.Max(ackBest, best);
        ackLevels.UnionWith(won);
    }

    private void Fault(ref int counter, int cycle, string what)
    {
        counter++;
        faults.Add($"cycle {cycle}: {what}");
    }
}
