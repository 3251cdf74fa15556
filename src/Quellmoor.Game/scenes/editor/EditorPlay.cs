using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;
using Quellmoor.Level;
using Quellmoor.Level.Editor;
using Quellmoor.UI;

namespace Quellmoor.Scenes;

/// <summary>
/// Plays the level being edited in the game scene, exactly as the game would, and goes back to the editor when the
/// attempt is won or lost, or at once on Escape.
/// </summary>
public sealed class EditorPlay : Component
{
    public GameManager? session;
    private bool leaving;

    public static void Play(LevelData level)
    {
        var runtime = Runtime.Current!;
        var session = LevelRunner.Boot(runtime);
        session.loadedLevels[level.index] = level;
        var go = new GameObject("BackToEditor");
        DontDestroyOnLoad(go);
        var back = go.AddComponent<EditorPlay>();
        back.session = session;
        var canvas = UiKit.Canvas("BackToEditorHint", 30, go.transform);
        var hint = UiKit.Label(canvas.transform, "Hint", "Esc: back to the editor", 40, UiKit.Paper);
        hint.outlineColor = UiKit.Ink.WithAlpha(0.6f);
        UiKit.Place(hint.gameObject, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(900, 60));
        session.AttemptEnded += _ => back.Back();
        session.LevelStart(new RoundStats(level.index));
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            session?.LevelExit();
            Back();
        }
    }

    public void Back()
    {
        if (leaving || IsDestroyed) return;
        leaving = true;
        Destroy(gameObject);
        Runtime.Current?.Scenes.LoadSceneAsync(LevelEditor.SCENE);
    }
}
