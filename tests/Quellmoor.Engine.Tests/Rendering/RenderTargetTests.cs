using Quellmoor.Engine.RaylibBackend;
using Quellmoor.Engine.RaylibBackend.Rendering;
using Quellmoor.Tests;
using Raylib_cs;

namespace Quellmoor.Engine.Tests.Rendering;

/// <summary>A render texture that a camera fills frame after frame shows the last picture finished before the frame it is shown in.</summary>
public sealed class RenderTargetTests
{
    private static readonly Raylib_cs.Color Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    private static void Paint(GpuTextureCache cache, RenderTexture rt, int frame, Raylib_cs.Color color)
    {
        Raylib.BeginTextureMode(cache.GetTarget(rt, frame));
        Raylib.ClearBackground(color);
        Raylib.EndTextureMode();
    }

    private static unsafe Raylib_cs.Color Shown(GpuTextureCache cache, RenderTexture rt, int frame)
    {
        var image = Raylib.LoadImageFromTexture(cache.Get(rt, frame)!.Value);
        try { return Raylib.GetImageColor(image, 2, 2); }
        finally { Raylib.UnloadImage(image); }
    }

    [SkippableFact]
    public void The_picture_shown_is_the_newest_one_drawn_before_the_frame_or_the_first_one_in_it()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, hidden = true });
        using var cache = new GpuTextureCache();
        var rt = new RenderTexture(8, 8);

        Paint(cache, rt, 1, Red);
        Assert.Equal(Red, Shown(cache, rt, 1));   // nothing older: the picture of this frame
        Assert.Equal(Red, Shown(cache, rt, 2));

        Paint(cache, rt, 3, Green);
        Assert.Equal(Red, Shown(cache, rt, 3));   // drawn into the other target, while the finished one is shown
        Assert.Equal(Green, Shown(cache, rt, 4));
        Assert.Equal(Green, Shown(cache, rt, 9)); // a camera that films every few frames keeps its last picture

        // two cameras on one texture in one frame: the second paints over the first, as on a single target
        Paint(cache, rt, 10, Blue);
        Paint(cache, rt, 10, Red);
        Assert.Equal(Green, Shown(cache, rt, 10));
        Assert.Equal(Red, Shown(cache, rt, 11));

        Paint(cache, rt, 12, Blue);
        Assert.Equal(Red, Shown(cache, rt, 12));
        Assert.Equal(Blue, Shown(cache, rt, 13));
    }

    [SkippableFact]
    public void A_released_texture_gives_up_its_targets_at_once_and_the_others_keep_theirs()
    {
        Display.Require();
        using var host = new RaylibHost(new RaylibHostOptions { audio = false, vsync = false, hidden = true });
        using var cache = new GpuTextureCache();
        var kept = new RenderTexture(8, 8);
        var gone = new RenderTexture(8, 8);
        Paint(cache, kept, 1, Red);
        Paint(cache, gone, 1, Green);
        Paint(cache, gone, 2, Blue); // both of its targets made

        Assert.False(cache.FreeReleased());
        gone.Release();
        Assert.True(cache.FreeReleased());
        Assert.Equal(1, cache.TargetCount);
        Assert.Null(cache.Get(gone, 3));
        Assert.Equal(Red, Shown(cache, kept, 3));
        Assert.False(cache.FreeReleased());
    }
}
