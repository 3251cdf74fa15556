/*
 * Builds the "logs" command, whose "count" subcommand opens the configured store for one run and
 * prints a line of stored entries per player.
 */
using System.CommandLine;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Operators;

internal static class LogCommands
{
    public static Command Create()
    {
        var uid = new Option<long?>("--uid") { Description = "Only this player." };
        var count = new Command("count", "Count stored log entries per player.") { uid };
        count.SetAction(async (parse, ct) =>
        {
            await using var store = await StoreFactory.OpenAsync(OperatorCommands.LoadOptions(parse), ct);
            // Without --uid the value is null rather than 0, so no single player is asked for.
            var counts = await store.CountLogEntriesAsync(parse.GetValue(uid), ct);
            foreach (var c in counts) parse.Out().WriteLine($"uid={c.Uid}\t{c.Entries} entries");
            // An empty result still prints a line and exits with 0; it is not a failure.
            if (counts.Count == 0) parse.Out().WriteLine("no log entries");
            return 0;
        });
        return new Command("logs", "The action logs players uploaded.") { count };
    }
}
