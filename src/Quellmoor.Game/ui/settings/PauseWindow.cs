using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// The pause of a level: resume, restart, back to the map, settings and quit. The level stands still while it is
/// open (<see cref="LevelPause"/>); the back key closes it like the resume button.
/// </summary>
public sealed class PauseWindow : AbstractWindow
{
    public Button? BtnResume, BtnRestart, BtnMap, BtnSettings, BtnQuit;

    protected override void OnStart()
    {
        base.OnStart();
        BtnResume?.onClick.AddListener(Hide);
        BtnRestart?.onClick.AddListener(Restart);
        BtnMap?.onClick.AddListener(ToMap);
        BtnSettings?.onClick.AddListener(OpenSettings);
        BtnQuit?.onClick.AddListener(Application.Quit);
    }

    private void Restart()
    {
        if (!Game.HasInstance || GameManager.Instance?.Stats is not { } stats) return;
        Hide();
        GameManager.Instance.LevelExit();
        Game.Instance.LevelStart(new RoundStats(stats.LevelId));
    }

    private void ToMap()
    {
        Hide();
        if (Game.HasInstance) Game.Instance.ToMainMap();
    }

    // the settings open over the pause, which waits under them
    private static void OpenSettings() => WindowsController.Instance.TryDisplayWindow<SettingsWindow>(false, Priority.Simple);
}
