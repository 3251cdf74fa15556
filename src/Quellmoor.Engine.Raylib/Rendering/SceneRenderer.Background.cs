using System.Numerics;
using Raylib_cs;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// The background gradient painted after the opaque scene, with the depth test, so that it lands only where
    /// depth is still the clear's: the same sheet through the clip of each region of the window that the scene does
    /// not cover completely (a region the camera's processor batches cover whole is skipped), and round the
    /// largest rectangle the interface paints over. Every pixel it paints is one the sheet painted first would have
    /// kept; every other pixel the scene or the interface paints over.
    /// </summary>
    private void DrawBackgroundBehind(Camera cam)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        int screenWidth = Math.Max(1, Raylib.GetScreenWidth()), screenHeight = Math.Max(1, Raylib.GetScreenHeight());
        float sx = width / (float)screenWidth, sy = height / (float)screenHeight;
        var sheet = Vector4.Transform(new Vector4(cam.transform.position + cam.transform.forward * GradientDistance(cam), 1), cam.viewProjectionMatrix);
        var sheetDepth = sheet.Z / sheet.W;
        var known = coarseDepthCamera == cam && coarseDepthFrame == currentFrame;
        // the bands round the interface's largest opaque rectangle, in window pixels (the whole window without one)
        Span<(int x0, int y0, int x1, int y1)> bands = stackalloc (int, int, int, int)[4];
        var bandCount = 0;
        if (LargestCovered() is { } hole)
        {
            var window = new RectF(0, 0, screenWidth, screenHeight);
            Span<RectF> around = stackalloc RectF[4];
            foreach (var band in around[..UiOcclusion.Around(window, hole, around)])
                bands[bandCount++] = ((int)(band.x * sx), (int)(band.y * sy), (int)(band.xMax * sx), (int)(band.yMax * sy));
        }
        else bands[bandCount++] = (0, 0, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        for (var r = 0; r < (known ? CoarseDepth.Regions : 1); r++)
        {
            if (known && coarseDepth.RegionCovered(r, sheetDepth)) continue;
            var (x0, y0, w, h) = known ? coarseDepth.RegionRect(r, width, height) : (0, 0, width, height);
            foreach (var (bx0, by0, bx1, by1) in bands[..bandCount])
                Paint(Math.Max(x0, bx0), Math.Max(y0, by0), Math.Min(x0 + w, bx1), Math.Min(y0 + h, by1));
        }
        Rlgl.DisableScissorTest();

        void Paint(int x0, int y0, int x1, int y1)
        {
            if (x1 <= x0 || y1 <= y0) return;
            Rlgl.Scissor(x0, height - y1, x1 - x0, y1 - y0); // the driver counts rows from the bottom
            DrawGradient(cam, lit.Plain, testDepth: true);
        }
    }
}
