namespace Quellmoor.Engine.Core;

public enum LoadSceneMode { Single, Additive }

public sealed class Scene
{
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public override string ToString() => name;
}

/// <summary>
/// Scenes are builders: a name maps to a function that creates the scene's objects. Loading is deferred to the end
/// of the frame; it destroys every root not marked to survive scene loads, runs the builder and raises
/// <see cref="sceneLoaded"/>.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly Dictionary<string, (int index, Action<Scene> build)> builders = new();
    private string? pendingLoad;
    private SceneLoadOperation? pendingOp;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene("", -1) { isLoaded = true };
    }

    public Scene ActiveScene { get; private set; }

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Adds a scene; registering a name again replaces its builder and keeps its index.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        builders[name] = (builders.TryGetValue(name, out var old) ? old.index : builders.Count, build);
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Asks for a load at the end of this frame; a later request in the same frame wins.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"scene \"{name}\" is not registered", nameof(name));
        pendingLoad = name;
        pendingOp ??= new SceneLoadOperation();
        return pendingOp;
    }

    public void LoadScene(string name) => LoadSceneAsync(name);

    /// <summary>Loads at once, outside the frame (the host's first scene, tests).</summary>
    public void LoadSceneNow(string name)
    {
        LoadSceneAsync(name);
        ApplyPendingLoad();
    }

    internal void ApplyPendingLoad()
    {
        // the load lives in its own method: its closures would otherwise be allocated on every frame's call
        if (pendingLoad is not null) ApplyLoad();
    }

    private void ApplyLoad()
    {
        var name = pendingLoad!;
        var op = pendingOp;
        pendingLoad = null;
        pendingOp = null;
        var old = ActiveScene;
        foreach (var root in runtime.Roots.ToArray())
            if (!root.survivesSceneLoad) root.DestroyImmediateInternal();
        old.isLoaded = false;
        if (old.name != "") Raise(() => sceneUnloaded?.Invoke(old));
        var (index, build) = builders[name];
        var scene = new Scene(name, index);
        ActiveScene = scene;
        // a builder that throws leaves a partial scene, which is still loaded: the log shows what went wrong
        Raise(() => build(scene));
        scene.isLoaded = true;
        Raise(() => sceneLoaded?.Invoke(scene, LoadSceneMode.Single));
        if (op is not null) Raise(op.Complete);
    }

    private static void Raise(Action a)
    {
        try { a(); }
        catch (Exception ex) { Debug.LogException(ex); }
    }
}

public sealed class SceneLoadOperation
{
    public bool isDone { get; private set; }
    public event Action<SceneLoadOperation>? completed;
    internal void Complete() { isDone = true; completed?.Invoke(this); }
}
