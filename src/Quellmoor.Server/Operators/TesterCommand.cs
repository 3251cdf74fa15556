/*
 * Builds the "tester" command with its "mark" and "unmark" subcommands. Both come from one factory
 * method and differ only in the flag they write to the store for the given player.
 */
using System.CommandLine;
using Quellmoor.Server.Storage;

namespace Quellmoor.Server.Operators;

/// <summary>The operators' list of testers: a marked player's answers carry "tester": 1.</summary>
internal static class TesterCommand
{
    public static Command Create()
    {
        var tester = new Command("tester", "Mark or unmark a player as a tester.");
        tester.Subcommands.Add(Make("mark", "Mark a player as a tester.", true));
        tester.Subcommands.Add(Make("unmark", "Take a player off the testers.", false));
        return tester;
    }

    /// <summary>
    /// The action captures the flag, so each subcommand keeps its own value and its own uid
    /// argument.
    /// </summary>
    private static Command Make(string name, string description, bool value)
    {
        var uid = new Argument<long>("uid") { Description = "The player's uid." };
        var command = new Command(name, description) { uid };
        command.SetAction(async (parse, ct) =>
        {
            await using var store = await StoreFactory.OpenAsync(OperatorCommands.LoadOptions(parse), ct);
            var id = parse.GetValue(uid);
            // The store returns false when it has no such player; the command then exits with 1
            // and prints no confirmation.
            if (!await store.SetTesterAsync(id, value, ct)) return parse.Fail($"there is no player {id}");
            parse.Out().WriteLine(value ? $"player {id} is a tester" : $"player {id} is not a tester");
            return 0;
        });
        return command;
    }
}
