using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend.Rendering;

/// <summary>
/// Processor batches: every visible one-colour-per-face mesh is transformed, back-face culled and lit here, written
/// nearest first into a few vertex buffers (chunks) and drawn with one plain draw each. A software rasteriser pays for
/// each instance of an instanced draw and runs every vertex program on the submitting thread; here it gets world
/// positions with finished colours, only the triangles that face the eye and are not wholly under the largest of
/// the interface's opaque rectangles, and a shader with nothing to compute.
/// The result matches the per-vertex lit program: the face normal is the transformed triangle's own, the light
/// is ambient plus the sun's colour times the cosine, emission is added, and the same faces survive culling.
/// The baking runs on a thread of its own while this one hands the sealed chunks to the driver (which, on a
/// software rasteriser, transforms and sets up every triangle on the thread that draws); where the baking thread
/// has a context of its own on the window (<see cref="SecondContext"/>), it draws a share of the chunks itself.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Larger meshes stay on the GPU path (a big merged mesh is one draw already and costly to redo each frame).</summary>
    private const int MaxBakedTriangles = 16384;
    /// <summary>16-bit indices: no chunk holds more vertices than that.</summary>
    private const int MaxBatchVertices = ushort.MaxValue + 1;

    /// <summary>
    /// Vertices a camera's first chunk takes before it is sealed and drawn: few, so the driver has work while the
    /// baking thread goes on with the rest.
    /// </summary>
    internal const int FirstChunkVertices = 1024;

    /// <summary>
    /// The second chunk's vertices; each further chunk takes half as many, down to <see cref="MinChunkVertices"/>,
    /// so that the driver takes each one while the baking thread fills the next. Chunks are not handed to the
    /// rasteriser before the frame is presented: every hand-over wakes all of its threads, about a millisecond of
    /// processor time a frame on the largest level, and an early start shortened the uncapped frame by only 2 %.
    /// </summary>
    internal const int ChunkVertices = 4096;

    internal const int MinChunkVertices = 2048;

    /// <summary>Every chunk drawn this frame keeps its own buffers: refilling one the rasteriser still reads would wait for it.</summary>
    private readonly List<BakedBatch> chunks = new();
    private int chunksUsed, chunkFrame = -1, cameraFirstChunk;
    private BakedBatch? openChunk, openTwoSidedChunk;
    private BakeItem[] bakeItems = new BakeItem[256];
    private int bakeCount;
    private BakedBatch[] sealedChunks = new BakedBatch[16];
    /// <summary>Set by the baking thread when it seals a chunk or finishes; the drawing thread sleeps on it.</summary>
    private readonly ManualResetEventSlim chunkSealed = new(false, spinCount: 1);
    private int sealedCount;
    private double bakeMsThisCamera;
    /// <summary>Whether the last camera drawn had anything to bake (then the next one is likely to, and the baker is woken early).</summary>
    private bool bakedBefore;
    /// <summary>Bakes while this thread feeds the driver; none on a small machine, where it would take turns with the rasteriser's threads.</summary>
    private readonly BakingThread? baker;

    /// <summary>The baking thread's own context on the window, through which it draws a share of the chunks itself.</summary>
    private readonly SecondContext? second;

    internal bool HasBakerContext => second is not null;

    /// <summary>The share of a camera's vertices the baking thread draws (it bakes all of them as well).</summary>
    private const float SecondShare = 0.37f;

    // set by the drawing thread before the baking starts, read by the baking thread
    private bool secondThisCamera;
    private Matrix4x4 secondMvp;
    private int secondWidth, secondHeight;
    // written by the baking thread, read after it is done
    private int secondDraws, secondTriangles, secondVertices, sealedVertices;
    private double secondMs;

    /// <summary>Processors from which the baking gets a thread of its own (the drawing thread, the baker and at least two rasteriser threads).</summary>
    private const int MinProcessorsForBaker = 4;
    private float[] bakeKeys = new float[256];
    private Vector3[] worldScratch = new Vector3[256];
    private int[] remapScratch = new int[256];
    /// <summary>Each vertex's position in window pixels with its normalised depth (NaN behind the eye).</summary>
    private Vector3[] screenScratch = new Vector3[256];
    // set by the drawing thread before the baking starts: the largest rectangle the interface paints over (with a
    // pixel's margin inside it, in window pixels), in which triangles are left out; whether triangles hidden behind
    // nearer ones are left out; the camera's matrix and the window's size in pixels
    private bool hideUnderCover, occludeThisCamera, regionsThisCamera;
    private float coverX0, coverY0, coverX1, coverY1, pixelWidth, pixelHeight;
    private Matrix4x4 screenViewProjection;
    /// <summary>What this camera's baked triangles have covered so far (used by the baking thread only).</summary>
    private readonly CoarseDepth coarseDepth = new();
    /// <summary>The camera and frame <see cref="coarseDepth"/> holds the scene of (read once the baking is done).</summary>
    private Camera? coarseDepthCamera;
    private int coarseDepthFrame = -1;
    // written by the baking thread, read after it is done
    private int occludedInstances, occludedTriangles;
    private Vector3 lightDirection, lightColor, ambientColor, orthoToEye;
    private bool orthographic;

    private readonly record struct BakeItem(Batch batch, int instance);

    private sealed class BakedBatch
    {
        public bool twoSided;
        public Vector3[] positions = new Vector3[1024];
        public uint[] colors = new uint[1024];
        public ushort[] indices = new ushort[2048];
        public int vertices, indexCount, lastUsed, capacity, indexCapacity, budget;
        public Rl.Mesh gpu;
        public bool uploaded;
        /// <summary>
        /// Whether the triangles are kept by the regions of the window they may show in (see
        /// <see cref="CoarseDepth.VisibleRegions"/>), each region's drawn clipped to it. Each region keeps its
        /// triangles in the order they were baked, so every pixel sees the same draws in the same order as without
        /// regions (which matters where two surfaces round to the same depth). Sealed, the lists follow one another
        /// in <see cref="indices"/> from <see cref="regionStart"/>.
        /// </summary>
        public bool regions;
        public readonly ushort[][] regionIndices = new ushort[CoarseDepth.Regions][];
        public readonly int[] regionCounts = new int[CoarseDepth.Regions], regionStart = new int[CoarseDepth.Regions];
        /// <summary>
        /// Per region, the cells in which any of its triangles may show (see <see cref="CoarseDepth.VisibleCells"/>):
        /// the region's draw is clipped to them, since outside them each of its triangles is hidden.
        /// </summary>
        public readonly (int x0, int y0, int x1, int y1)[] regionCells = new (int, int, int, int)[CoarseDepth.Regions];
    }

    private void SetBakedLight(Camera cam, Vector3 direction, Color light, Color ambient)
    {
        lightDirection = direction;
        lightColor = new Vector3(light.r, light.g, light.b);
        ambientColor = new Vector3(ambient.r, ambient.g, ambient.b);
        orthographic = cam.orthographic;
        orthoToEye = -cam.transform.forward;
        if (chunkFrame != currentFrame) { chunkFrame = currentFrame; chunksUsed = 0; }
        cameraFirstChunk = chunksUsed;
        openChunk = openTwoSidedChunk = null;
    }

    /// <summary>Whether a batch's mesh is small enough to be baked on the processor.</summary>
    private static bool Bakeable(Batch b)
    {
        var verts = GpuMeshCache.Faces(b.mesh, b.entry, out _, out var faceColors);
        return faceColors.Length <= MaxBakedTriangles && verts.Length <= MaxBatchVertices;
    }

    /// <summary>
    /// Every instance of the baked batches, nearest first across all of them (the colour is in the vertices, so
    /// materials need not be kept apart): baked into chunks, each drawn as soon as it is full, while the next ones
    /// are baked.
    /// </summary>
    private void DrawBakedBatches()
    {
        var n = 0;
        foreach (var b in drawn)
        {
            if (!b.baked) continue;
            if (bakeItems.Length < n + b.count)
            {
                var size = (int)BitOperations.RoundUpToPowerOf2((uint)(n + b.count));
                Array.Resize(ref bakeItems, size);
                Array.Resize(ref bakeKeys, size);
            }
            for (var i = 0; i < b.count; i++) { bakeItems[n] = new BakeItem(b, i); bakeKeys[n] = b.keys[i]; n++; }
            stats.batched += b.count;
        }
        bakedBefore = n > 0;
        if (n == 0) return;
        Array.Sort(bakeKeys, bakeItems, 0, n);
        bakeCount = n;
        sealedCount = 0;
        secondDraws = secondTriangles = secondVertices = sealedVertices = 0;
        secondMs = 0;
        hideUnderCover = false;
        occludeThisCamera = drawingToWindow && OcclusionCulling;
        coarseDepthCamera = occludeThisCamera ? coverCamera : null;
        coarseDepthFrame = currentFrame;
        occludedInstances = occludedTriangles = 0;
        pixelWidth = Raylib.GetRenderWidth();
        pixelHeight = Raylib.GetRenderHeight();
        screenViewProjection = coverCamera!.viewProjectionMatrix;
        if (drawingToWindow && LargestCovered() is { } cover)
        {
            hideUnderCover = true;
            // the interface's units to window pixels
            float sx = pixelWidth / Math.Max(1, Raylib.GetScreenWidth()), sy = pixelHeight / Math.Max(1, Raylib.GetScreenHeight());
            coverX0 = cover.x * sx + 1; coverY0 = cover.y * sy + 1; coverX1 = cover.xMax * sx - 1; coverY1 = cover.yMax * sy - 1;
        }
        secondThisCamera = second is not null && baker is not null && drawingToWindow;
        // the baking thread's own context draws whole chunks
        regionsThisCamera = occludeThisCamera && !secondThisCamera;
        if (secondThisCamera)
        {
            // what raylib's DrawMesh would use for a chunk (its model matrix is the identity)
            secondMvp = Raylib_cs.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            secondWidth = Raylib.GetRenderWidth();
            secondHeight = Raylib.GetRenderHeight();
        }
        if (baker is null) BakeAll();
        else baker.Start();
        // each chunk goes to the driver as soon as it is sealed, while the next ones are still being baked
        var drawnChunks = 0;
        var spin = new SpinWait();
        while (true)
        {
            if (drawnChunks < Volatile.Read(ref sealedCount))
            {
                DrawChunk(sealedChunks[drawnChunks++]);
                spin = default;
                continue;
            }
            if (baker is null || baker.Done)
            {
                if (drawnChunks < Volatile.Read(ref sealedCount)) continue;
                break;
            }
            // a short spin for a chunk about to be sealed, then asleep until one is (spinning longer costs a
            // processor the whole time the baking takes)
            if (!spin.NextSpinWillYield) { spin.SpinOnce(sleep1Threshold: -1); continue; }
            chunkSealed.Reset();
            if (drawnChunks < Volatile.Read(ref sealedCount) || baker.Done) continue;
            chunkSealed.Wait();
        }
        Array.Clear(bakeItems, 0, n); // no batch kept alive from here
        Array.Clear(sealedChunks, 0, drawnChunks);
        stats.bakeMs += bakeMsThisCamera - secondMs;
        stats.drawCalls += secondDraws;
        stats.bakerDrawCalls += secondDraws;
        stats.bakedTriangles += secondTriangles;
        stats.submitMs += secondMs;
        stats.occluded += occludedInstances;
        stats.occludedTriangles += occludedTriangles;
        baker?.RethrowFault();
    }

    /// <summary>Bakes every sorted instance, sealing the chunks in order (on the baking thread, or inline without one).</summary>
    private void BakeAll()
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var ownContext = secondThisCamera && second!.Begin(secondWidth, secondHeight, secondMvp, CameraMath.FrontFacesClockwise);
        secondThisCamera = ownContext;
        try
        {
            if (occludeThisCamera) coarseDepth.Reset((int)pixelWidth, (int)pixelHeight);
            for (var k = 0; k < bakeCount; k++)
            {
                var item = bakeItems[k];
                if (occludeThisCamera && BoxHidden(item.batch, item.instance)) { occludedInstances++; continue; }
                Bake(item.batch, item.instance);
            }
        }
        finally
        {
            if (openChunk is not null) Seal(openChunk);
            if (openTwoSidedChunk is not null) Seal(openTwoSidedChunk);
            openChunk = openTwoSidedChunk = null;
            if (secondDraws > 0)
            {
                // the drawing thread presents only what both contexts drew
                var f = System.Diagnostics.Stopwatch.GetTimestamp();
                second!.Finish();
                secondMs += System.Diagnostics.Stopwatch.GetElapsedTime(f).TotalMilliseconds;
            }
            bakeMsThisCamera = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    /// <summary>Hands a full chunk to the drawing thread (its arrays are not written again this frame).</summary>
    private void Seal(BakedBatch bb)
    {
        if (bb.regions) JoinRegions(bb);
        var first = sealedVertices == 0;
        sealedVertices += bb.vertices;
        if (secondThisCamera && !first && bb.indexCount > 0 && secondVertices + bb.vertices <= SecondShare * sealedVertices)
        {
            // this one the baking thread draws itself, through its own context
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            second!.Draw(bb.positions, bb.colors, bb.indices, bb.vertices, bb.indexCount, bb.twoSided);
            secondMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            secondVertices += bb.vertices;
            secondDraws++;
            secondTriangles += bb.indexCount / 3;
            return;
        }
        if (sealedChunks.Length == sealedCount) Array.Resize(ref sealedChunks, sealedCount * 2);
        sealedChunks[sealedCount] = bb;
        Volatile.Write(ref sealedCount, sealedCount + 1);
        chunkSealed.Set();
    }

    /// <summary>Puts the regions' triangles one region after another into the chunk's index list.</summary>
    private static void JoinRegions(BakedBatch bb)
    {
        var total = 0;
        for (var r = 0; r < CoarseDepth.Regions; r++) total += bb.regionCounts[r];
        if (bb.indices.Length < total) bb.indices = new ushort[(int)BitOperations.RoundUpToPowerOf2((uint)total)];
        var at = 0;
        for (var r = 0; r < CoarseDepth.Regions; r++)
        {
            bb.regionStart[r] = at;
            var n = bb.regionCounts[r];
            if (n > 0) Array.Copy(bb.regionIndices[r], 0, bb.indices, at, n);
            at += n;
        }
        bb.indexCount = at;
    }

    /// <summary>The open chunk of a sidedness with room for <paramref name="vertices"/> more; a full one is sealed first.</summary>
    private BakedBatch ChunkFor(bool twoSided, int vertices)
    {
        ref var open = ref twoSided ? ref openTwoSidedChunk : ref openChunk;
        if (open is not null && open.vertices + vertices <= Math.Max(open.budget, vertices)) return open;
        if (open is not null) Seal(open);
        if (chunksUsed == chunks.Count) chunks.Add(new BakedBatch());
        var c = chunks[chunksUsed++];
        c.twoSided = twoSided;
        var nth = chunksUsed - 1 - cameraFirstChunk;
        c.budget = nth == 0 ? FirstChunkVertices : Math.Max(MinChunkVertices, ChunkVertices >> Math.Min(30, nth - 1));
        c.vertices = c.indexCount = 0;
        c.regions = regionsThisCamera;
        if (c.regions) Array.Clear(c.regionCounts);
        c.lastUsed = currentFrame;
        open = c;
        return c;
    }

    /// <summary>
    /// Adds one instance to the open chunk. Only the vertices of triangles that face the eye are written, each once
    /// (a face's colour rides on the corner its triangles end with, as in <see cref="GpuMeshCache.FlatLayout"/>).
    /// </summary>
    private void Bake(Batch b, int instance)
    {
        var verts = GpuMeshCache.Faces(b.mesh, b.entry, out var tris, out var faceColors);
        if (worldScratch.Length < verts.Length)
        {
            worldScratch = new Vector3[verts.Length * 2];
            remapScratch = new int[verts.Length * 2];
            screenScratch = new Vector3[verts.Length * 2];
        }
        var world = worldScratch;
        var remap = remapScratch;
        var screen = screenScratch;
        var hide = hideUnderCover;
        var occlude = occludeThisCamera;
        var depth = coarseDepth;

        var mat = b.material;
        var mc = mat.color;
        var tint = new Vector4(mc.r, mc.g, mc.b, mc.a);
        var emission = new Vector3(mat.emission.r, mat.emission.g, mat.emission.b);
        var unlit = mat.unlit;
        var cull = !mat.doubleSided;
        var toLight = -lightDirection;
        var eye = eyePosition;
        var ortho = orthographic;
        var orthoEye = orthoToEye;
        var bb = ChunkFor(mat.doubleSided, verts.Length);
        Reserve(bb, verts.Length, tris.Length);
        var byRegion = bb.regions;
        if (byRegion) ReserveRegions(bb, tris.Length);
        ref readonly var m = ref b.transforms[instance]; // raylib order: row r gives output component r
        var rx = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var ry = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var rz = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
        // a mirroring transform turns the corners' winding round, the normal the lighting wants does not
        var flip = det < 0 ? -1f : 1f;
        for (var v = 0; v < verts.Length; v++) { world[v] = Transform(rx, ry, rz, verts[v]); remap[v] = -1; }
        if (hide || occlude) ToScreen(world, screen, verts.Length);
        var n = bb.vertices;
        var ni = bb.indexCount;
        var pos = bb.positions;
        var col = bb.colors;
        var idx = bb.indices;
        for (int t = 0, k = 0; k < tris.Length; t++, k += 3)
        {
            int i0 = tris[k], i1 = tris[k + 1], i2 = tris[k + 2];
            Vector3 a = world[i0], c = world[i2];
            var cr = Vector3.Cross(world[i1] - a, c - a);
            // the faces the GPU would cull: wound away from the eye once in world space
            if (cull && Vector3.Dot(cr, ortho ? orthoEye : eye - a) <= 0) continue;
            var len2 = cr.LengthSquared();
            if (len2 <= 0) continue; // no area, nothing to see
            if (hide && UnderCover(screen[i0]) && UnderCover(screen[i1]) && UnderCover(screen[i2])) continue;
            var regions = CoarseDepth.AllRegions;
            if (occlude)
            {
                regions = depth.VisibleRegions(screen[i0], screen[i1], screen[i2], out _);
                if (regions == 0) { occludedTriangles++; continue; }
                depth.Occlude(screen[i0], screen[i1], screen[i2]);
            }
            var baseColor = faceColors[t] * tint;
            var rgb = new Vector3(baseColor.X, baseColor.Y, baseColor.Z);
            if (!unlit) rgb *= ambientColor + lightColor * MathF.Max(Vector3.Dot(cr, toLight) * flip / MathF.Sqrt(len2), 0f);
            var packed = Pack(rgb + emission, baseColor.W);
            if (remap[i0] < 0) { remap[i0] = n; pos[n] = a; col[n] = packed; n++; }
            if (remap[i1] < 0) { remap[i1] = n; pos[n] = world[i1]; col[n] = packed; n++; }
            if (remap[i2] < 0) { remap[i2] = n; pos[n] = c; n++; }
            col[remap[i2]] = packed; // the face's own corner (faces sharing it share normal and colour)
            if (byRegion)
            {
                for (var bits = regions; bits != 0; bits &= bits - 1)
                {
                    var r = BitOperations.TrailingZeroCount(bits);
                    var list = bb.regionIndices[r];
                    ref var count = ref bb.regionCounts[r];
                    list[count] = (ushort)remap[i0]; list[count + 1] = (ushort)remap[i1]; list[count + 2] = (ushort)remap[i2];
                    ref var cells = ref bb.regionCells[r];
                    if (regions == CoarseDepth.AllRegions && !(screen[i0].Z >= -1 && screen[i1].Z >= -1 && screen[i2].Z >= -1))
                        cells = (0, 0, int.MaxValue, int.MaxValue); // cut by the near plane: the whole region
                    else
                    {
                        depth.VisibleCells(r, out var x0, out var y0, out var x1, out var y1);
                        if (count == 0) cells = (x0, y0, x1, y1);
                        else cells = (Math.Min(cells.x0, x0), Math.Min(cells.y0, y0), Math.Max(cells.x1, x1), Math.Max(cells.y1, y1));
                    }
                    count += 3;
                }
                continue;
            }
            idx[ni] = (ushort)remap[i0]; idx[ni + 1] = (ushort)remap[i1]; idx[ni + 2] = (ushort)remap[i2];
            ni += 3;
        }
        bb.vertices = n;
        bb.indexCount = ni;
    }

    private void ToScreen(Vector3[] world, Vector3[] screen, int count)
    {
        for (var v = 0; v < count; v++) screen[v] = ToScreen(world[v]);
    }

    /// <summary>A world point in window pixels (y down) with its normalised depth; behind the eye its depth is NaN.</summary>
    private Vector3 ToScreen(Vector3 world)
    {
        var q = Vector4.Transform(new Vector4(world, 1), screenViewProjection);
        if (!(q.W > 1e-5f)) return new Vector3(0, 0, float.NaN);
        var inv = 1 / q.W;
        return new Vector3((q.X * inv + 1) * (pixelWidth * 0.5f), (1 - q.Y * inv) * (pixelHeight * 0.5f), q.Z * inv);
    }

    /// <summary>
    /// Whether a corner lies in the cover: a triangle with all three there is inside it (every pixel whose centre it
    /// covers is one the interface paints over).
    /// </summary>
    private bool UnderCover(Vector3 p) => !float.IsNaN(p.Z) && p.X >= coverX0 && p.X <= coverX1 && p.Y >= coverY0 && p.Y <= coverY1;

    /// <summary>Whether an instance's whole box lies behind what this camera's nearer triangles cover.</summary>
    private bool BoxHidden(Batch b, int instance)
    {
        ref readonly var m = ref b.transforms[instance]; // raylib order: row r gives output component r
        var rx = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var ry = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var rz = new Vector4(m.M31, m.M32, m.M33, m.M34);
        Vector3 lo = b.entry.bounds.min, hi = b.entry.bounds.max;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            var p = ToScreen(Transform(rx, ry, rz, corner));
            if (!(p.Z >= -1)) return false; // behind the eye or cut by the near plane
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return coarseDepth.Hidden(min, max);
    }

    private static void Reserve(BakedBatch bb, int vertices, int indices)
    {
        if (bb.vertices + vertices > bb.positions.Length)
        {
            var size = (int)BitOperations.RoundUpToPowerOf2((uint)(bb.vertices + vertices));
            Array.Resize(ref bb.positions, size);
            Array.Resize(ref bb.colors, size);
        }
        if (bb.indexCount + indices > bb.indices.Length)
            Array.Resize(ref bb.indices, (int)BitOperations.RoundUpToPowerOf2((uint)(bb.indexCount + indices)));
    }

    private static void ReserveRegions(BakedBatch bb, int indices)
    {
        for (var r = 0; r < CoarseDepth.Regions; r++)
        {
            var need = bb.regionCounts[r] + indices;
            ref var list = ref bb.regionIndices[r];
            if (list is null || list.Length < need) Array.Resize(ref list, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(need, 256)));
        }
    }

    private static Vector3 Transform(Vector4 rx, Vector4 ry, Vector4 rz, Vector3 p)
    {
        var v = new Vector4(p, 1f);
        return new Vector3(Vector4.Dot(rx, v), Vector4.Dot(ry, v), Vector4.Dot(rz, v));
    }

    private static uint Pack(Vector3 rgb, float alpha)
    {
        var c = Vector4.Clamp(new Vector4(rgb, alpha), Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        return (uint)(int)c.X | (uint)(int)c.Y << 8 | (uint)(int)c.Z << 16 | (uint)(int)c.W << 24;
    }

    /// <summary>One plain indexed draw of a chunk.</summary>
    private void DrawChunk(BakedBatch bb)
    {
        if (bb.indexCount == 0) return;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (bb.vertices > bb.capacity || bb.indexCount > bb.indexCapacity) Allocate(bb);
        fixed (Vector3* p = bb.positions) Raylib.UpdateMeshBuffer(bb.gpu, 0, p, bb.vertices * sizeof(Vector3), 0);
        fixed (uint* c = bb.colors) Raylib.UpdateMeshBuffer(bb.gpu, 3, c, bb.vertices * sizeof(uint), 0);
        fixed (ushort* i = bb.indices) Raylib.UpdateMeshBuffer(bb.gpu, 6, i, bb.indexCount * sizeof(ushort), 0);
        var mesh = bb.gpu;
        mesh.VertexCount = bb.vertices;
        mesh.TriangleCount = bb.indexCount / 3;
        if (bb.twoSided) Rlgl.DisableBackfaceCulling();
        if (bb.regions) DrawByRegion(bb);
        else Raylib.DrawMesh(mesh, lit.Baked.material, Matrix4x4.Identity);
        if (bb.twoSided) Rlgl.EnableBackfaceCulling();
        stats.drawCalls++;
        stats.bakedTriangles += bb.indexCount / 3;
        stats.submitMs += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Each region's triangles drawn clipped to the region: what DrawMesh does for the baked program (whose one
    /// uniform is the matrix), with a scissor and an index range per region.
    /// </summary>
    private void DrawByRegion(BakedBatch bb)
    {
        var shader = lit.Baked.shader;
        Rlgl.EnableShader(shader.Id);
        var mvp = Raylib_cs.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.EnableVertexArray(bb.gpu.VaoId);
        Rlgl.EnableScissorTest();
        int width = (int)pixelWidth, height = (int)pixelHeight;
        for (var r = 0; r < CoarseDepth.Regions; r++)
        {
            var count = bb.regionCounts[r];
            if (count == 0) continue;
            var (x, y, w, h) = coarseDepth.RegionRect(r, width, height);
            // only the cells in which one of its triangles may show
            var (cx0, cy0, cx1, cy1) = bb.regionCells[r];
            int left = Math.Max(x, cx0 * CoarseDepth.Cell), top = Math.Max(y, cy0 * CoarseDepth.Cell);
            int right = (int)Math.Min(x + w, (cx1 + 1L) * CoarseDepth.Cell), bottom = (int)Math.Min(y + h, (cy1 + 1L) * CoarseDepth.Cell);
            (x, y, w, h) = (left, top, right - left, bottom - top);
            if (w <= 0 || h <= 0) continue;
            Rlgl.Scissor(x, height - y - h, w, h); // the driver counts rows from the bottom
            Rlgl.DrawVertexArrayElements(bb.regionStart[r], count, null);
            stats.drawCalls++;
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Dynamic vertex and index buffers for the batch's size (rounded up, so they are rarely redone).</summary>
    private static void Allocate(BakedBatch bb)
    {
        if (bb.uploaded) Raylib.UnloadMesh(bb.gpu);
        var cap = (int)Math.Min(MaxBatchVertices, BitOperations.RoundUpToPowerOf2((uint)Math.Max(bb.vertices, 2048)));
        var icap = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(bb.indexCount, 4096));
        var gpu = default(Rl.Mesh);
        gpu.VertexCount = cap;
        gpu.TriangleCount = icap / 3;
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(cap * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(cap * 2 * sizeof(float)));
        gpu.Colors = (byte*)Raylib.MemAlloc((uint)(cap * 4));
        // kept: raylib draws indexed only while the mesh has its index array (UnloadMesh frees it)
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(icap * sizeof(ushort)));
        Raylib.UploadMesh(ref gpu, true);
        Raylib.MemFree(gpu.Vertices); gpu.Vertices = null;
        Raylib.MemFree(gpu.TexCoords); gpu.TexCoords = null;
        Raylib.MemFree(gpu.Colors); gpu.Colors = null;
        bb.gpu = gpu;
        bb.capacity = cap;
        bb.indexCapacity = icap;
        bb.uploaded = true;
    }

    /// <summary>Chunks beyond what recent frames needed give their buffers back (the pool only grows at the end).</summary>
    private void DropIdleBaked(int frame)
    {
        while (chunks.Count > 0 && frame - chunks[^1].lastUsed > GpuMeshCache.UnusedFrames)
        {
            if (chunks[^1].uploaded) Raylib.UnloadMesh(chunks[^1].gpu);
            chunks.RemoveAt(chunks.Count - 1);
        }
    }

    private void DisposeBaked()
    {
        baker?.Dispose();
        second?.Dispose();
        chunkSealed.Dispose();
        foreach (var bb in chunks) if (bb.uploaded) Raylib.UnloadMesh(bb.gpu);
        chunks.Clear();
    }

    /// <summary>
    /// One long-lived thread that runs <see cref="BakeAll"/> when work is posted and says when it is done. Waking
    /// a sleeping thread can take the better part of a millisecond on a virtual machine, so the drawing thread
    /// wakes it once a camera's meshes are collected (<see cref="Wake"/>): it wakes while they are sorted, spins
    /// until the work is posted, and goes back to sleep when none comes for a while. The drawing thread waits for
    /// sealed chunks and <see cref="Done"/> by a short spin, then asleep on <see cref="chunkSealed"/>.
    /// </summary>
    private sealed class BakingThread : IDisposable
    {
        private const int Asleep = 0, Awake = 1, Posted = 2;
        /// <summary>How long it spins for work after a wake-up, and for more work after finishing (a further camera).</summary>
        private static readonly long WaitForWork = System.Diagnostics.Stopwatch.Frequency * 3 / 1000, WaitForMore = System.Diagnostics.Stopwatch.Frequency / 10000;

        private readonly SceneRenderer owner;
        private readonly SemaphoreSlim go = new(0);
        private readonly Thread thread;
        private volatile bool done = true, quit;
        private int state = Asleep;
        private Exception? fault;

        public BakingThread(SceneRenderer owner)
        {
            this.owner = owner;
            thread = new Thread(Loop) { IsBackground = true, Name = "Scene baking" };
            thread.Start();
        }

        public bool Done => done;

        /// <summary>Work is coming soon: a sleeping thread is woken now (every wake-up is one release of <see cref="go"/>).</summary>
        public void Wake()
        {
            if (Interlocked.CompareExchange(ref state, Awake, Asleep) == Asleep) go.Release();
        }

        public void Start()
        {
            done = false;
            if (Interlocked.Exchange(ref state, Posted) == Asleep) go.Release();
        }

        public void RethrowFault()
        {
            var f = fault;
            if (f is null) return;
            fault = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(f);
        }

        private void Loop()
        {
            while (true)
            {
                go.Wait();
                var since = System.Diagnostics.Stopwatch.GetTimestamp();
                var patience = WaitForWork;
                var spin = new SpinWait();
                while (!quit)
                {
                    if (Volatile.Read(ref state) == Posted)
                    {
                        // only this thread leaves Posted, and nothing is posted again before done is set
                        Volatile.Write(ref state, Awake);
                        try { owner.BakeAll(); }
                        catch (Exception ex) { fault = ex; }
                        done = true;
                        owner.chunkSealed.Set();
                        since = System.Diagnostics.Stopwatch.GetTimestamp();
                        patience = WaitForMore;
                        spin = default;
                        continue;
                    }
                    if (System.Diagnostics.Stopwatch.GetTimestamp() - since > patience
                        && Interlocked.CompareExchange(ref state, Asleep, Awake) == Awake) break;
                    spin.SpinOnce(sleep1Threshold: -1);
                }
                if (quit) { owner.second?.Release(); return; }
            }
        }

        public void Dispose()
        {
            quit = true;
            go.Release();
            thread.Join();
            go.Dispose();
        }
    }
}
