using System.Numerics;
using Raylib_cs;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

internal sealed partial class SceneRenderer
{
    /// <summary>
    /// The squares the background's clips are made of: the software rasteriser's own tiles, so that a clip never
    /// cuts one (a tile cut by a clip is shaded block by block against its edges, a whole one in one pass).
    /// </summary>
    private const int BackgroundTile = 64;

    /// <summary>
    /// The background gradient painted after the opaque scene, with the depth test, so that it lands only where
    /// depth is still the clear's: the same sheet through the clips of the window's tiles that the scene does not
    /// cover completely (a tile the camera's processor batches cover whole is skipped), and round the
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
        ReadOnlySpan<(int x0, int y0, int x1, int y1)> within = bands[..bandCount];
        if (!known) PaintAll(within, 0, 0, width, height);
        else
        {
            // the window in the rasteriser's tiles, those the scene covers whole left out; the rest merged into runs
            // along each row of tiles, a run carried down while the rows below have the same one (every pixel the
            // sheet would pass the depth test at is in one of them, and none is painted twice)
            var limit = sheetDepth - CoarseDepth.Margin;
            int tilesX = (width + BackgroundTile - 1) / BackgroundTile, tilesY = (height + BackgroundTile - 1) / BackgroundTile;
            Span<(int x0, int x1, int y0, int y1)> open = stackalloc (int, int, int, int)[tilesX];
            Span<(int x0, int x1)> runs = stackalloc (int, int)[tilesX];
            var openCount = 0;
            for (var ty = 0; ty < tilesY; ty++)
            {
                var runCount = 0;
                int ry0 = ty * BackgroundTile, ry1 = Math.Min(height, ry0 + BackgroundTile);
                for (var tx = 0; tx < tilesX; tx++)
                {
                    if (TileCovered(tx, ty, limit)) continue;
                    int x0 = tx * BackgroundTile, x1 = Math.Min(width, x0 + BackgroundTile);
                    if (runCount > 0 && runs[runCount - 1].x1 == x0) runs[runCount - 1].x1 = x1;
                    else runs[runCount++] = (x0, x1);
                }
                // a run open from the rows above goes on when this row has the same one; the others are painted
                var kept = 0;
                for (var o = 0; o < openCount; o++)
                {
                    var (ox0, ox1, oy0, _) = open[o];
                    var same = -1;
                    for (var k = 0; k < runCount; k++)
                        if (runs[k].x0 == ox0 && runs[k].x1 == ox1) same = k;
                    if (same < 0) { PaintAll(within, ox0, oy0, ox1, open[o].y1); continue; }
                    open[kept++] = (ox0, ox1, oy0, ry1);
                    runs[same] = (0, 0);
                }
                openCount = kept;
                for (var k = 0; k < runCount; k++)
                    if (runs[k].x1 > runs[k].x0) open[openCount++] = (runs[k].x0, runs[k].x1, ry0, ry1);
            }
            for (var o = 0; o < openCount; o++) PaintAll(within, open[o].x0, open[o].y0, open[o].x1, open[o].y1);
        }
        Rlgl.DisableScissorTest();

        bool TileCovered(int tx, int ty, float nearer)
        {
            int cx0 = tx * BackgroundTile / CoarseDepth.Cell, cy0 = ty * BackgroundTile / CoarseDepth.Cell;
            int cx1 = Math.Min(coarseDepth.Columns, cx0 + BackgroundTile / CoarseDepth.Cell);
            int cy1 = Math.Min(coarseDepth.Rows, cy0 + BackgroundTile / CoarseDepth.Cell);
            for (var cy = cy0; cy < cy1; cy++)
            for (var cx = cx0; cx < cx1; cx++)
                if (!(coarseDepth.At(cx, cy) < nearer)) return false;
            return true;
        }

        void PaintAll(ReadOnlySpan<(int x0, int y0, int x1, int y1)> parts, int x0, int y0, int x1, int y1)
        {
            foreach (var (bx0, by0, bx1, by1) in parts)
                Paint(Math.Max(x0, bx0), Math.Max(y0, by0), Math.Min(x1, bx1), Math.Min(y1, by1));
        }

        void Paint(int x0, int y0, int x1, int y1)
        {
            if (x1 <= x0 || y1 <= y0) return;
            Rlgl.Scissor(x0, height - y1, x1 - x0, y1 - y0); // the driver counts rows from the bottom
            DrawGradient(cam, lit.Plain, testDepth: true);
        }
    }
}
