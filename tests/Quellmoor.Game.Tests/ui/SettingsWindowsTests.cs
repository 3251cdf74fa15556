/*
 * Clicks and types through the settings, name, consent and information windows, and walks them by
 * keyboard. SettingsWindowsTests runs on a settings store in a temporary folder, so a test can
 * reopen it and see what was really saved; KeyboardTests adds a KeyboardNavigator to the window
 * controller and needs no such folder. In both classes the window world is built on the game's
 * host and is disposed before the game. A window has to settle after opening or closing before its
 * state is read.
 */
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Core;
using Quellmoor.Engine.Storage;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Scenes;
using Quellmoor.UI;

namespace Quellmoor.Game.Tests.UI;

/// <summary>The settings, name, consent and information windows in a started game, clicked as a player would.</summary>
public sealed class SettingsWindowsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quellmoor-settings-").FullName;
    /// <summary>
    /// Not readonly, unlike the folder: the restart test swaps in a new window world, and Dispose
    /// then releases the current one.
    /// </summary>
    private DataWorld data;
    private WindowWorld world;

    public SettingsWindowsTests()
    {
        data = new DataWorld(SqliteSettingsStore.Open(folder));
        world = Windows();
    }

    /// <summary>
    /// Reads the host at the moment of the call, so after a restart it builds the windows on the
    /// host in use then.
    /// </summary>
    private WindowWorld Windows() => new(data.Host, WindowLayouts.All().ToArray());

    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
        // This override is static and would leak into other tests if it were left set.
        Application.reachabilityOverride = null;
        // A file still in use must not fail a test that has already passed, so the folder is then
        // left behind.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Shows a window, lets it finish opening, and returns it only if the top window is exactly of
    /// type T.
    /// </summary>
    private T Open<T>(Action<WindowsController> show) where T : AbstractWindow
    {
        show(world.Controller);
        world.Settle();
        return Assert.IsType<T>(world.Controller.TopWindow);
    }

    /// <summary>
    /// Looks at the whole parent chain, so a button inside a hidden group counts as hidden; a
    /// missing one does too.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.gameObject.activeInHierarchy;

    [Fact]
    public void The_music_switch_flips_with_each_click_and_stays_off_after_a_restart()
    {
        var w = Open<SettingsWindow>(c => c.ShowSettingsWindow());
        var seen = new List<(bool on, bool off, bool enabled)>();
        for (var i = 0; i < 3; i++)
        {
            // Clicks whichever half of the switch is visible, as only one of the two shows at a
            // time.
            world.Click(Shown(w.ButtonMusicOn) ? w.ButtonMusicOn! : w.ButtonMusicOff!);
            seen.Add((Shown(w.ButtonMusicOn), Shown(w.ButtonMusicOff), data.User.Settings.IsMusicEnabled));
        }
        // An odd number of clicks leaves the music off, the opposite of how it began, so the check
        // after the restart cannot pass on a default value.
        Assert.Equal(new[] { (false, true, false), (true, false, true), (false, true, false) }, seen);
        Assert.True(data.User.Settings.IsSoundEnabled, "the sound switch moved with the music");

        // a new start on the same settings file
        world.Dispose();
        // The old store is closed before the same folder is opened again, so the new session gets
        // its values from the saved settings and not from the old store's memory.
        PlayerPrefs.Store.Dispose();
        PlayerPrefs.Store = SqliteSettingsStore.Open(folder);
        data.Restart();
        world = Windows();
        Assert.False(data.User.Settings.IsMusicEnabled);
        w = Open<SettingsWindow>(c => c.ShowSettingsWindow());
        Assert.True(Shown(w.ButtonMusicOff) && !Shown(w.ButtonMusicOn));
    }

    /// <summary>
    /// Pairs of typed and stored names. Direction marks and control characters vanish and runs of
    /// spaces shrink to one, so "  Anna (mark)  Maria " becomes "Anna Maria". The limit counts
    /// whole symbols: a thumbs-up takes two UTF-16 units, yet MAX_LENGTH of them are kept. A name
    /// with nothing left after cleaning counts as empty, and the stored one stays.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { new string('a', 10_000), new string('a', PlayerNames.MAX_LENGTH) },
        { "\u202Eevil\u202C name\u0000\t\n", "evil name" },
        { "  Anna \u200F  Maria ", "Anna Maria" },
        { "Жанна\u0007", "Жанна" },
        { string.Concat(Enumerable.Repeat("👍", 30)), string.Concat(Enumerable.Repeat("👍", PlayerNames.MAX_LENGTH)) },
        { "\u200E\u200F\u2066", "Kept" },
        { "", "Kept" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_submitted_name_is_cleaned_and_cut_and_an_empty_one_keeps_the_stored_name(string typed, string stored)
    {
        data.User.Settings.SetName("Kept");
        var w = Open<SettingsWindow>(c => c.ShowSettingsWindow());
        w.OnSubmit(typed);
        Assert.Equal(stored, data.User.Settings.Name);
        Assert.Equal(stored, w.PlayerName!.text);
        // The expected name is serialized the same way as the saved data, so any escapes match;
        // its outer quotes are trimmed to allow a search inside the larger text.
        Assert.Contains(DataJson.Serialize(stored).Trim('"'), PlayerPrefs.GetString(GameLogic.USER));
    }

    [Fact]
    public void The_testers_panel_shows_only_to_testers_and_wins_the_typed_level()
    {
        var w = Open<SettingsWindow>(c => c.ShowSettingsWindow());
        Assert.False(w.Cheats!.activeInHierarchy);
        // The window is closed and opened anew around the change of the tester flag, so the panel
        // is judged on a fresh window.
        w.Hide();
        world.Settle();

        data.Game.IsTester = true;
        w = Open<SettingsWindow>(c => c.ShowSettingsWindow());
        Assert.True(w.Cheats!.activeInHierarchy);
        w.Level!.text = "7";
        world.Click(w.BtnCheatLevel!);
        // The cheat goes through the ordinary level-end operation; its request holds the figures
        // sent, and winning level 7 moves the player on to 8.
        var end = (LevelEndOperation.Request)data.Actions.Last<LevelEndOperation>().RequestObject;
        Assert.Equal((7, 1, 2000, 100, 2, 100), (end.lvl, end.rs, end.score, end.coins, end.enemies, end.time));
        Assert.Equal(8, data.User.Levels.CurrentLevel);
    }

    [Fact]
    public void The_name_window_greets_with_the_current_character_and_stores_the_offered_name_at_once()
    {
        // The offered name is built from this id, so it has to be stored before the window opens.
        PlayerPrefs.SetString(GameLogic.UID_KEY, "4242");
        data.Game.GameLocalization!.Load("""{ "hello_text": "Hi, I'm @1! What's your name?", "item_5": "Orvek", "ok": "OK" }""");
        Assert.Null(data.User.Settings.StoredName);
        var w = Open<EnterNameWindow>(c => c.ShowEnterNameWindow());
        // Nothing has been typed or clicked yet: opening the window is enough to store the offered
        // name. The typed one replaces it on closing.
        Assert.Equal("Player4242", data.User.Settings.StoredName);
        Assert.Equal("Hi, I'm Orvek! What's your name?", w.Title!.text);
        Assert.Equal("OK", w.BtnOkText!.text);
        Assert.Equal(data.User.CurrentBallSkin, w.Animation!.Skin);

        w.PlayerName!.text = "Mira";
        world.Click(w.CloseObject!);
        world.Settle();
        Assert.Equal("Mira", data.User.Settings.StoredName);
        Assert.True(w.IsDestroyed);
    }

    [Fact]
    public void The_consent_links_open_the_documents_and_accepting_is_stored_once()
    {
        var w = Open<GDPRWindow>(c => c.ShowGDPRWindow());
        Assert.False(w.BackAvaialable);
        // The list is static, so addresses opened earlier are cleared before counting.
        Application.OpenedUrls.Clear();
        // While offline both links must open local documents. Once the network is back and an
        // address is configured, the first link must open that address instead.
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        world.Click(w.TermButton1!);
        world.Click(w.TermButton2!);
        Application.reachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        data.Game.StaticData!.Settings.gdpr_term1 = "https://docs.quellmoor.org/terms";
        world.Click(w.TermButton1!);
        // Checked before the list is indexed, so a missing address fails with the opened ones and
        // the log in the message.
        Assert.True(Application.OpenedUrls.Count == 3, string.Join("\n", Application.OpenedUrls.Concat(world.Log.Select(l => l.message))));
        Assert.EndsWith("/docs/terms.html", Application.OpenedUrls[0]);
        Assert.EndsWith("/docs/privacy.html", Application.OpenedUrls[1]);
        Assert.StartsWith("file://", Application.OpenedUrls[0]);
        Assert.Equal("https://docs.quellmoor.org/terms", Application.OpenedUrls[2]);

        Assert.True(data.User.NeedToShowGDPR);
        world.Click(w.BtnOk!);
        world.Settle();
        Assert.True(w.IsDestroyed);
        Assert.Equal("1", PlayerPrefs.GetString(UserData.GDPR_KEY));
        Assert.False(data.User.NeedToShowGDPR);
    }
}

/// <summary>
/// Focus is followed by object name, which ties these tests to the names the layouts give their
/// buttons.
/// </summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly DataWorld data = new();
    private readonly WindowWorld world;
    private readonly KeyboardNavigator keys;

    public KeyboardTests()
    {
        world = new WindowWorld(data.Host, WindowLayouts.All().ToArray());
        keys = world.Controller.gameObject.AddComponent<KeyboardNavigator>();
    }

    public void Dispose()
    {
        world.Dispose();
        data.Dispose();
    }

    private string? Focus => keys.Focused?.name;

    [Fact]
    public void Tab_walks_the_window_in_reading_order_arrows_move_by_place_and_Enter_presses()
    {
        world.Controller.ShowSettingsWindow();
        world.Settle();
        var seen = new List<string?>();
        // Five presses for four stops, so the last one shows that the focus wraps round to the
        // start.
        for (var i = 0; i < 5; i++)
        {
            world.Press(KeyCode.Tab);
            seen.Add(Focus);
        }
        Assert.Equal(new[] { "Close", "ButtonMusicOn", "ButtonSoundOn", "PlayerName", "Close" }, seen);

        // The focus is on Close after the wrap, so two steps down pass the music switch and reach
        // the sound switch.
        world.Press(KeyCode.DownArrow);
        world.Press(KeyCode.DownArrow);
        Assert.Equal("ButtonSoundOn", Focus);
        world.Press(KeyCode.Return);
        Assert.False(data.User.Settings.IsSoundEnabled);
        // the pressed switch is replaced by its other half, which takes the focus where it stands
        Assert.Equal("ButtonSoundOff", Focus);
        world.Press(KeyCode.Return);
        Assert.True(data.User.Settings.IsSoundEnabled);

        world.Press(KeyCode.UpArrow);
        world.Press(KeyCode.UpArrow);
        Assert.Equal("Close", Focus);
        world.Press(KeyCode.Return);
        world.Settle();
        Assert.Null(world.Controller.CurrentWindow);
    }

    [Fact]
    public void Keys_do_nothing_to_a_window_that_is_still_opening()
    {
        world.Controller.ShowInfoWindow("hi");
        // Sent without settling first, so both keys meet a window still in its opening and must
        // neither set a focus nor close it.
        world.Press(KeyCode.Tab);
        world.Press(KeyCode.Return);
        Assert.Null(keys.Focused);
        world.Settle();
        // The same key closes the window once it has settled, even though no Tab has chosen a
        // button.
        world.Press(KeyCode.Return);
        world.Settle();
        Assert.Empty(world.Controller.ForcedWindows);
    }
}
