using System.Runtime.CompilerServices;

namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Everything a runtime draws, kept in lists as components enable and disable, so the backend never walks the
/// scene tree. One per runtime; objects made with no runtime share a detached one that nothing draws.
/// </summary>
internal sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> worlds = new();
    private static readonly RenderWorld detached = new();

    public static RenderWorld For(Runtime? runtime) => runtime is null ? detached : worlds.GetValue(runtime, static _ => new RenderWorld());

    /// <summary>In the order they were enabled (the first tagged one is the main camera).</summary>
    public readonly List<Camera> cameras = new();
    public readonly List<Light> lights = new();
    public readonly SlotList<MeshRenderer> meshRenderers = new();
    public readonly SlotList<LineRenderer> lines = new();
    public readonly SlotList<TextMesh> texts = new();
    public readonly SlotList<ParticleSystem> particles = new();
}

/// <summary>An unordered list with O(1) add and remove; each item remembers its slot.</summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    private T[] items = new T[16];
    public int Count { get; private set; }
    public T this[int i] => items[i];
    public ReadOnlySpan<T> Items => items.AsSpan(0, Count);

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, Count * 2);
        item.Slot = Count;
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        var i = item.Slot;
        if (i < 0 || i >= Count || !ReferenceEquals(items[i], item)) return;
        var last = items[--Count];
        items[i] = last;
        last.Slot = i;
        items[Count] = null!;
        item.Slot = -1;
    }
}

internal interface ISlotted
{
    int Slot { get; set; }
}
