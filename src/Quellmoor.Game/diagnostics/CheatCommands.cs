/*
 * Connects console commands to the cheat methods of the level being played. Register passes each
 * action to Add, which wraps it so that the level is looked up when the command runs, not when it
 * is registered. Count and OnOff turn arguments into values and throw on bad input before the
 * cheat method is called.
 */
using System.Globalization;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.Diagnostics;

/// <summary>
/// The cheats as debug console commands: "win", "magnet", "battery", "coins N", "invincible on|off", "damage" and
/// "reset". Each acts on the level scene that is up and says so when there is none.
/// </summary>
public static class CheatCommands
{
    public const int MAX_COINS = 10000;

    public static void Register(DebugConsole console)
    {
        Add(console, "win", "wins the level being played", (m, _) => m.CheatWinLevel());
        Add(console, "magnet", "starts the magnet", (m, _) => m.CheatAddFakeMagnet());
        Add(console, "battery", "starts the battery", (m, _) => m.CheatAddBattery());
        Add(console, "coins", "coins N: collects N coins", (m, a) => m.CheatAddCoins(Count(a)));
        Add(console, "invincible", "invincible on|off: hits do nothing", (m, a) =>
        {
            if (OnOff(a)) m.CheatInvincibleOn();
            else m.CheatInvincibleOff();
        });
        Add(console, "damage", "one hit to the character", (m, _) => m.TakeDamageCheat());
        Add(console, "reset", "deletes every setting and quits", (m, _) => m.CheatReset());
    }

    private static void Add(DebugConsole console, string name, string help, Action<LevelManager, string[]> run) =>
        console.RegisterCommand(name, help, args =>
        {
            var manager = LevelManager.Current;
            if (manager is null) throw new InvalidOperationException("no level is being played");
            run(manager, args);
            // Reached only when run returns normally, so a rejected argument never prints "done".
            console.Print(name + " done");
        });

    private static int Count(string[] args)
    {
        // The length test guards args[0]. "10000" passes; "0", "10001", "2.5" and a number too
        // large for int all throw.
        if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > MAX_COINS)
            throw new ArgumentException($"give a number of coins from 1 to {MAX_COINS}");
        return n;
    }

    /// <summary>
    /// Case is ignored: "ON" gives true, "Off" gives false; "1" or no argument throws.
    /// </summary>
    private static bool OnOff(string[] args) => args.Length == 1 && args[0].ToLowerInvariant() is var w && w is "on" or "off"
        ? w == "on"
        : throw new ArgumentException("say on or off");
}
