using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Level;
using Quellmoor.Level.Editor;

namespace Quellmoor.Scenes;

/// <summary>
/// The level editor's scene "editor": a tower in editor mode on a holder that dragging turns and raises, a camera
/// the wheel moves in and out, and the editor's panels around the view (<see cref="EditorPanels"/>). The working
/// folder and the open document come from the runtime's <see cref="EditorSession"/>, so a level played from here
/// comes back to the editor as it was left.
/// </summary>
public static class EditorScene
{
    /// <summary>The editor's window, landscape: the panels sit beside the tower.</summary>
    public const int WIDTH = 960, HEIGHT = 720;
    public static readonly Vector3 CameraStart = new(36, 5, 0);

    public static void Register(Runtime runtime, string folder)
    {
        runtime.Local<EditorSession>().Folder = Path.GetFullPath(folder);
        runtime.Scenes.Register(LevelEditor.SCENE, Build);
    }

    public static void Build(Scene scene)
    {
        var runtime = Runtime.Current!;
        var session = runtime.Local<EditorSession>();
        var assets = TowerTemplates.Create();

        var camGo = new GameObject("Editor Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55;
        cam.SetBackgroundGradient(assets.skins[0].backgroundTop, assets.skins[0].backgroundBottom);
        camGo.transform.position = session.CameraPosition ?? CameraStart;
        camGo.transform.rotation = MathUtil.Yaw(-90) * MathUtil.Euler(22, 0, 0);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 0.85f;
        sun.transform.localRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.8f, -1.1f, 0.45f)), Vector3.UnitY);
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.6f);

        var holder = new GameObject("Holder");
        holder.transform.position = session.HolderPosition;
        holder.transform.rotation = session.HolderRotation;
        var towerGo = new GameObject("Tower", holder.transform) { tag = "Tower" };
        towerGo.SetActive(false);
        var tower = towerGo.AddComponent<TowerEditor>();
        tower.editor = true;
        tower.assets = assets;
        var column = new GameObject("Column", towerGo.transform);
        var axis = column.AddComponent<AxisBuilder>();
        axis.assets = assets;
        tower.axisBuilder = axis;
        towerGo.SetActive(true);

        var editorGo = new GameObject("LevelEditor");
        editorGo.SetActive(false);
        var editor = editorGo.AddComponent<LevelEditor>();
        editor.tower = tower;
        editor.viewCamera = cam;
        EditorPanels.Build(editorGo.transform, editor, session.Folder ?? Path.Combine(Application.persistentDataPath, LevelPack.FOLDER));
        editor.input!.holder = holder.transform;
        editor.input.cam = camGo.transform;
        // a drag across the whole view turns the tower about once round, the whole height raises it about 25 units
        editor.input.horizontalSens = 20000;
        editor.input.verticalSens = 1500;
        editor.input.zoomSpeed = 240;
        editorGo.SetActive(true);
        if (session.Document is { } doc)
        {
            editor.Attach(doc);
            editor.Say(session.Message.Length > 0 ? session.Message : "back from playing");
        }
    }
}
