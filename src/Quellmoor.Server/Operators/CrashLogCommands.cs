/*
 * Builds the "crashes" command, whose two subcommands read crash logs from the configured store
 * and print them. Each run loads the options, opens its own store and disposes it when the action
 * ends, so no state passes between runs.
 */
using System.CommandLine;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Operators;

internal static class CrashLogCommands
{
    public static Command Create()
    {
        var limit = new Option<int>("--limit") { Description = "How many, newest first.", DefaultValueFactory = _ => 20 };
        var list = new Command("list", "List crash logs, newest first.") { limit };
        list.SetAction(async (parse, ct) =>
        {
            await using var store = await StoreFactory.OpenAsync(OperatorCommands.LoadOptions(parse), ct);
            // The limit is raised to at least 1, so "--limit 0" or "--limit -5" still asks the
            // store for one log.
            foreach (var log in await store.ListCrashLogsAsync(Math.Max(1, parse.GetValue(limit)), ct))
                parse.Out().WriteLine($"{log.Id}\t{When(log.ReceivedAt)}\tuid={log.Uid}\tsn={log.SocialNetwork}\tver={log.Version}\tname={log.Name}\t{log.Length} chars");
            return 0;
        });

        var id = new Argument<long>("id") { Description = "The crash log's id (from list)." };
        var show = new Command("show", "Print one crash log.") { id };
        show.SetAction(async (parse, ct) =>
        {
            await using var store = await StoreFactory.OpenAsync(OperatorCommands.LoadOptions(parse), ct);
            var log = await store.GetCrashLogAsync(parse.GetValue(id), ct);
            // An unknown id goes to the error output with exit code 1, so scripts can tell it from
            // a printed log.
            if (log is null) return parse.Fail($"there is no crash log {parse.GetValue(id)}");
            parse.Out().WriteLine($"crash log {log.Id} received {When(log.ReceivedAt)} uid={log.Uid} sn={log.SocialNetwork} ver={log.Version} name={log.Name}");
            parse.Out().WriteLine(log.Text);
            return 0;
        });

        return new Command("crashes", "Crash logs sent by clients.") { list, show };
    }

    /// <summary>
    /// Prints UTC to the second and drops the milliseconds: 1500 becomes "1970-01-01 00:00:01Z".
    /// </summary>
    private static string When(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToString("u");
}
