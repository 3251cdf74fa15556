using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.Physics;

namespace Quellmoor.Gameplay;

/// <summary>
/// The parts a spider needs and its template may leave out, built under its body: the thread (a trigger box that
/// grows as the spider goes down, drawn as a line from where it hangs), the weak part on its back and the damaging
/// part below it, and the default animator. Parts the template names (or sets on the spider) are kept.
/// </summary>
public static class SpiderRig
{
    public const string NET = "Net", WEAK = "Weak", DAMAGING = "Damaging";
    public const string ENEMY_TAG = "Enemy";

    public static void Ensure(Spider spider)
    {
        var body = spider.body!;
        spider.net ??= Find(body, NET) ?? Find(body, "Thread");
        spider.weak ??= Find(body, WEAK);
        spider.damaging ??= Find(body, DAMAGING);
        // the weak part first: a landing that touches both in one step is read back first, as a kill
        spider.weak ??= Part(body, WEAK, new Vector3(0, 0.3f, 0), new Vector3(0.9f, 0.25f, 0.9f), trigger: false);
        spider.damaging ??= Part(body, DAMAGING, new Vector3(0, -0.12f, 0), new Vector3(1.0f, 0.42f, 1.0f), trigger: false);
        if (spider.net is null)
        {
            spider.net = Part(body, NET, new Vector3(0, 0.5f, 0), new Vector3(0.3f, 0, 0.3f), trigger: true);
            var line = spider.net.gameObject.AddComponent<LineRenderer>();
            line.width = 0.045f;
            line.color = new Color(0.92f, 0.93f, 0.97f, 0.9f);
            line.positionCount = 2;
            var sticky = spider.net.gameObject.AddComponent<stickyLine>();
            sticky.fixedFirstPosition = true;
            sticky.first = body;
            sticky.firstOffset = new Vector3(0, 1.2f, 0);
            sticky.second = body;
            sticky.secondOffset = new Vector3(0, 0.3f, 0);
            sticky.LR = line;
        }
        spider.webCollider ??= spider.net.GetComponent<BoxCollider>();
        spider.animator ??= spider.GetComponentInChildren<Animator>(true) ?? DefaultAnimators.AddSpider(spider, body);
    }

    private static PlayerCollider? Find(Transform body, string name) => body.Find(name)?.gameObject.GetComponent<PlayerCollider>();

    private static PlayerCollider Part(Transform body, string name, Vector3 centre, Vector3 size, bool trigger)
    {
        var go = new GameObject(name, body) { tag = ENEMY_TAG };
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        box.center = centre;
        box.size = size;
        return go.AddComponent<PlayerCollider>();
    }
}
