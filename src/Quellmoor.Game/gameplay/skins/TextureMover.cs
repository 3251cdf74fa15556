using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>Scrolls its renderer's texture by (<see cref="speedX"/>, <see cref="speedY"/>) per second (flowing toxic, moving stripes).</summary>
public sealed class TextureMover : Component
{
    public Renderer? rend;
    public float speedX = 1, speedY = 1;

    protected override void Update()
    {
        rend ??= GetComponent<Renderer>();
        var m = rend?.material;
        if (m is null) return;
        m.mainTextureOffset -= new Vector2(speedX, speedY) * Time.deltaTime;
    }
}
