using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.Core;

public sealed partial class Game
{
    private PreloaderScreen? preloader;

    /// <summary>Steps of the end of start-up that later layers add (HUD, consent, first level).</summary>
    public static event Action<Game>? LoadCompleted;

    public static MainContainer? MainContainer { get; internal set; }

    /// <summary>Makes the HUD at the end of start-up; found in the start scene.</summary>
    public static UI.HudContainer? HudContainer { get; internal set; }

    /// <summary>The level a developer start (--level) opens once loaded, instead of the first-start rule.</summary>
    public static int? DeveloperStartLevel { get; set; }

    partial void OnPostAwake()
    {
        preloader = FindObjectOfType<PreloaderScreen>();
        preloader?.Load().Then(OnLoadComplete);
        var console = FindObjectOfType<DebugConsole>();
        DebugConsoleObject = console?.gameObject;
        DebugConsoleObject?.SetActive(IsTester);
        Logger.AttachConsole(console);
        if (console is not null) Diagnostics.CheatCommands.Register(console);
    }

    public void OnLoadComplete()
    {
        Debug.Log("OnLoadComplete");
        UserChecks = new Data.UserChecks();
        preloader?.DestroyWhenComplete();
        IsLoaded = true;
        MainContainer ??= FindObjectOfType<MainContainer>();
        HudContainer?.ShowMain();
        if (WindowsController is UI.WindowsController windows)
        {
            if (User.NeedToShowGDPR) windows.ShowGDPRWindow();
            else if (User.NeedEnterName) windows.ShowEnterNameWindow();
        }
        LoadCompleted?.Invoke(this);
        MainContainer?.OnGameLoad();
        // a developer start goes to the asked level; a brand-new player goes straight into the first one, two frames
        // on: this frame built the interface, the next makes the towers' themes, and the level's scene makes a long
        // enough frame of its own
        if ((DeveloperStartLevel ?? (User.Levels.CurrentLevel == 1 ? 1 : null)) is int level) StartCoroutine(FirstLevelStart(level));
    }

    private System.Collections.IEnumerator FirstLevelStart(int level)
    {
        yield return null;
        Gameplay.ThemeLooks.Skins();
        yield return null;
        LevelStart(new Gameplay.RoundStats(level));
    }
}
