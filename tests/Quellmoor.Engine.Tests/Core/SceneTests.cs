/*
 * Covers scene loading and templates, both of which build object trees by running a delegate. The
 * constructor registers two small scenes and collects the names of loaded ones; the tests then
 * request loads, step the host and check which objects were replaced, kept or started. An ordinary
 * load is carried out at the end of the frame, while LoadSceneNow acts within the call.
 */
namespace Quellmoor.Engine.Tests.Core;

/// <summary>Scenes are builders; a load replaces everything not marked to survive, at the end of the frame.</summary>
public sealed class SceneTests : EngineTest
{
    private readonly List<string> log = new();
    private readonly List<string> loaded = new();

    public SceneTests()
    {
        World.Scenes.Register("menu", _ =>
        {
            var root = new GameObject("menu-root");
            new GameObject("menu-button", root.transform).Add(new Recorder(log, "button"));
        });
        World.Scenes.Register("level", _ => new GameObject("level-root").Add(new Recorder(log, "level")));
        World.Scenes.sceneLoaded += (scene, _) => loaded.Add(scene.name);
    }

    [Fact]
    public void Load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_survivors()
    {
        World.Scenes.LoadSceneNow("menu");
        var survivor = new GameObject("services");
        var service = survivor.Add(new Recorder(log, "service"));
        var serviceChild = new GameObject("service-child", survivor.transform);
        // The component's whole root tree is spared, which is why service-child also survives
        // below.
        Object.DontDestroyOnLoad(service); // marking through a component marks its root
        // Fetched now, since after the load a search by name would no longer find it and its
        // destruction could not be checked.
        var button = GameObject.Find("menu-button")!;
        Host.Step(1);

        var sawMenuAfterRequest = false;
        service.OnUpdate = _ =>
        {
            // Without this check the surviving service would ask for the level again in each later
            // frame.
            if (Time.frameCount != 2) return;
            World.Scenes.LoadScene("level");
            sawMenuAfterRequest = GameObject.Find("menu-button") is not null;
        };
        Host.Step(1);

        Assert.True(sawMenuAfterRequest, "the old scene stays until the end of the frame that asked for the load");
        Assert.Equal(["menu", "level"], loaded);
        Assert.Equal("level", World.ActiveScene.name);
        Assert.True(button.IsDestroyed);
        Assert.Contains("2:button.OnDestroy", log);
        Assert.False(service.IsDestroyed);
        Assert.False(serviceChild.IsDestroyed);
        Assert.DoesNotContain("2:service.OnDestroy", log);
        Assert.NotNull(GameObject.Find("level-root"));
        Assert.Null(GameObject.Find("menu-root"));
        // The surviving "services" and the new "level-root"; children do not count as roots.
        Assert.Equal(2, World.Roots.Count);

        Host.Step(1); // the new scene's objects start in the next frame, the survivor just goes on
        Assert.Contains("3:level.Start", log);
        Assert.Contains("3:service.Update", log);
        // Surviving a load must not start the component a second time.
        Assert.Single(log, e => e.EndsWith("service.Start"));
    }

    [Fact]
    public void Last_load_request_in_a_frame_wins_and_the_operation_completes()
    {
        World.Scenes.LoadSceneNow("level");
        // Both requests share one pending operation, so the later one changes its target. The
        // "level" entries in the log come from LoadSceneNow and from the final request; "menu" is
        // not built.
        var first = World.Scenes.LoadSceneAsync("menu");
        var second = World.Scenes.LoadSceneAsync("level");
        Assert.False(first.isDone);
        Host.Step(1);
        Assert.True(second.isDone);
        Assert.Same(first, second);
        Assert.Equal(["level", "level"], loaded);
    }

    [Fact]
    public void A_throwing_builder_is_logged_and_the_frame_goes_on()
    {
        // Throws after creating an object, to show there is no rollback: "half" stays and "broken"
        // becomes the active scene.
        World.Scenes.Register("broken", _ => { new GameObject("half"); throw new InvalidOperationException("builder failed"); });
        World.Scenes.LoadScene("broken");
        Host.Step(2);
        Assert.Contains(Exceptions, e => e.Message.Contains("builder failed"));
        Assert.Equal("broken", World.ActiveScene.name);
        Assert.NotNull(GameObject.Find("half"));
        Assert.Equal(2, Time.frameCount);
    }

    [Fact]
    public void Unknown_scene_is_refused_at_once()
    {
        // The name is checked in the call itself, so the error reaches the caller and not the end
        // of the frame.
        Assert.Throws<ArgumentException>(() => World.Scenes.LoadScene("nowhere"));
    }

    [Fact]
    public void Template_builds_a_fresh_tree_under_the_given_parent_each_time()
    {
        var builds = 0;
        // The builder must hang its root under the parent it is given; the count shows it runs
        // once per instance.
        var coin = new Template("coin", parent =>
        {
            builds++;
            var go = new GameObject("coin", parent);
            new GameObject("sparkle", go.transform);
            return go;
        });
        var shelf = new GameObject("shelf");

        var a = Object.Instantiate(coin, shelf.transform);
        var b = coin.Instantiate(shelf.transform);
        // Moves the first copy alone; the second staying at zero shows that the trees share no
        // transform.
        a.transform.localPosition = new System.Numerics.Vector3(1, 0, 0);

        Assert.Equal(2, builds);
        Assert.NotSame(a, b);
        Assert.Same(shelf.transform, a.transform.parent);
        Assert.Equal(2, shelf.transform.childCount);
        Assert.Equal(System.Numerics.Vector3.Zero, b.transform.localPosition);
        Assert.NotSame(a.transform.Find("sparkle"), b.transform.Find("sparkle"));
    }
}
