using Quellmoor.Engine;
using Quellmoor.Engine.Input;
using Quellmoor.Level;
using Quellmoor.Scenes;
using static Quellmoor.Level.LayerData;

namespace Quellmoor.Game.Tests.Gameplay;

/// <summary>
/// A first-time player who only holds ← or → and reads nothing but the screen: each look takes the picture of the
/// level camera in flat sector codes (as the eye tells the colours apart) and finds the character in it.
/// <para>
/// What is under the character is the first ring seen below it in its own screen column: the camera stands in the
/// character's radial plane, so that column runs along the sector it would land on. A gap is a deeper ring seen
/// through the top one. The top ring's outline is an ellipse on screen, and a point of it lies at an angle round
/// the ring, so the player can tell which way round the nearest gap is and whether a danger colour lies on the way.
/// </para>
/// <para>
/// It stops steering once the gap is under the whole character, letting go a little early and tapping the last bit
/// (the turn runs on after a key is let go); it steers toward the nearest gap, the way round that crosses no danger
/// colour when that is not much longer; where danger must be crossed it waits beside it for a bounce and goes over
/// while the character rises; and it never stops on a danger colour.
/// </para>
/// </summary>
internal sealed class Newcomer
{
    /// <summary>The picture it reads: a quarter of the 540×960 window each way.</summary>
    public const int WIDTH = 135, HEIGHT = 240;
    /// <summary>Frames between two looks at 60 frames a second: it reacts 30 times a second.</summary>
    public const int LOOK_FRAMES = 2;
    /// <summary>How close (degrees from the character's edge) a danger colour may come before the player waits for a bounce.</summary>
    public const float WAIT_BESIDE = 20f;
    /// <summary>The lower part of a bounce (a share of its height) in which a rising player dares to go over danger.</summary>
    public const float LOW_PART = 0.4f;
    /// <summary>How much nearer (degrees) the other way round must look before the player turns back.</summary>
    public const float SWITCH_MARGIN = 100f;
    /// <summary>How much further round (degrees) the player goes to reach a gap without crossing danger.</summary>
    public const float DANGER_DETOUR = 90f;
    /// <summary>How near (degrees) a gap ahead is when the player lets go and lets the turn run on into it.</summary>
    public const float COAST = 8f;

    public enum Steer { None, Left, Right }

    /// <summary>What the last look saw, for the test's account of an attempt.</summary>
    public string Seen { get; private set; } = "";

    private Steer last = Steer.Right;
    private bool crossing, held, wasRising;
    private (float a, float b) ringSize;
    private float lastHeight;
    private int lastRing = -1;
    private (float low, float high) bounce;

    /// <summary>Looks at the screen and holds the keys for the frames until the next look.</summary>
    public void Look(InputState input)
    {
        var steer = Decide();
        input.SetKey(KeyCode.LeftArrow, steer == Steer.Left);
        input.SetKey(KeyCode.RightArrow, steer == Steer.Right);
    }

    private Steer Decide()
    {
        var tower = Engine.Core.Object.FindObjectOfType<TowerEditor>();
        if (tower is null || Camera.main is not { } camera) return Hold(Steer.None);
        var picture = SectorPicture.Take(camera, tower, WIDTH, HEIGHT);
        if (Character.Find(picture) is not { } me) { Seen = "no character on screen"; return Hold(Steer.None); }
        var top = TopRing(picture);
        if (top < 0) { Seen = "no ring"; return Hold(last); }

        // rising: the character moves up the screen (the camera stays put while it bounces on one ring); it has just
        // bounced when it starts to rise, and while it rises in the lower part of its bounce
        var height = -me.cy;
        var sameRing = top == lastRing;
        if (!sameRing) bounce = (height, height);
        bounce = (Math.Min(bounce.low, height), Math.Max(bounce.high, height));
        var rising = sameRing && height > lastHeight + 0.2f;
        var justBounced = rising && (!wasRising || height - bounce.low < LOW_PART * (bounce.high - bounce.low));
        wasRising = rising;
        lastHeight = height;
        lastRing = top;

        int centre = Under(picture, me.cx, me.bottom), leftEdge = Under(picture, me.x0 + 1, me.bottom), rightEdge = Under(picture, me.x1 - 1, me.bottom);
        // no ring at all below the character: the sky or the finish shows through the last rings' gaps
        bool Gap(int code) => code < 0 || SectorPicture.LayerOf(code) > top;
        bool Danger(int code) => SectorPicture.LayerOf(code) == top && Deadly(SectorPicture.TypeOf(code));

        if (Gap(centre))
        {
            crossing = false;
            // holding → carries the front of the tower to the right, so the part of the gap on the left comes under
            // (in taps: the turn runs on a little after a key is let go)
            var steer = Gap(leftEdge) == Gap(rightEdge) || held ? Steer.None : Gap(leftEdge) ? Steer.Right : Steer.Left;
            Seen = $"gap under, edges {Gap(leftEdge)}/{Gap(rightEdge)} -> {steer}";
            return Hold(steer);
        }

        if (Ring.Of(picture, top, me, ref ringSize) is not { } ring) { Seen = "no ring"; return Hold(last); }
        var (left, right) = ring.Sides(picture, me, top);
        var half = me.HalfAngle(ring);
        // on a new ring the nearer way round is taken and then kept unless the other is clearly nearer: the far side of
        // the ring is seen roughly, and partly behind the column
        float costLeft = Cost(left), costRight = Cost(right), margin = sameRing ? SWITCH_MARGIN : 0;
        var towardLeft = last == Steer.Right ? costLeft <= costRight + margin : costLeft + margin < costRight;
        var route = towardLeft ? left : right;
        var onDanger = Danger(centre) || Danger(leftEdge) || Danger(rightEdge);
        var dangerAhead = route.danger >= 0 && (route.gap < 0 || route.danger < route.gap) && route.danger - half < WAIT_BESIDE;
        Seen = $"under {Name(centre)} [{Name(leftEdge)} {Name(rightEdge)}] ring {top}, {(rising ? "rising" : "falling")}, gap left {left.gap:F0}° (danger {left.danger:F0}°), right {right.gap:F0}° (danger {right.danger:F0}°)";

        Steer choice;
        if (onDanger || crossing && dangerAhead) choice = last; // never stop on danger; a crossing once begun goes on
        else if (left.gap < 0 && right.gap < 0) choice = last; // no gap in sight: keep turning
        else if (dangerAhead && !justBounced) choice = Steer.None; // wait beside the danger for the next bounce
        else if (route.gap >= 0 && route.gap < COAST && held) choice = Steer.None; // near the gap: let the turn run on into it
        else choice = towardLeft ? Steer.Right : Steer.Left;
        crossing = choice != Steer.None && (onDanger || dangerAhead);
        Seen += $"{(crossing ? " crossing" : "")} -> {choice}";
        return Hold(choice);
    }

    private Steer Hold(Steer steer)
    {
        held = steer != Steer.None;
        if (held) last = steer;
        return steer;
    }

    /// <summary>How far round the ring (degrees) the nearest gap and danger colour on one way round are; −1 for none.</summary>
    private readonly record struct Side(float gap, float danger);

    // a gap reached over a danger colour costs the wait for a bounce beside it, and the risk: the other way round is
    // taken when it is clear and not much longer (a danger colour seen about as far as the gap is its far side)
    private static float Cost(Side s) =>
        s.gap < 0 ? float.PositiveInfinity : s.gap + (s.danger >= 0 && s.danger < s.gap - 5 ? DANGER_DETOUR : 0);

    private readonly record struct Character(int cx, float cy, int x0, int x1, int bottom)
    {
        public static Character? Find(SectorPicture p)
        {
            long sumX = 0, sumY = 0;
            int count = 0, x0 = int.MaxValue, x1 = -1, bottom = -1;
            for (var y = 0; y < p.height; y++)
            for (var x = 0; x < p.width; x++)
            {
                if (p[x, y] != SectorPicture.CHARACTER) continue;
                sumX += x; sumY += y; count++;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); bottom = Math.Max(bottom, y);
            }
            return count == 0 ? null : new Character((int)(sumX / count), sumY / (float)count, x0, x1, bottom);
        }

        /// <summary>Half the character's width as an angle round the ring.</summary>
        public float HalfAngle(Ring ring) => MathF.Abs(ring.AngleAt(x1, bottom) - ring.AngleAt(x0, bottom)) / 2;
    }

    /// <summary>
    /// The top ring as the eye sees it: an ellipse (its outline on screen), each point of which lies at an angle round
    /// the ring, 0 at the front (the bottom of the ellipse, where the character is), growing to the left.
    /// </summary>
    private readonly record struct Ring(float cx, float cy, float a, float b)
    {
        // the inner part by the column and the rim are left out: the column and the ring's own side stand there
        private const float INNER = 0.4f, OUTER = 0.92f, NEAR_RIM = 0.5f;

        /// <summary>
        /// The ellipse of the top ring, whose size is the same on every ring (the camera keeps its distance): the
        /// largest seen so far, as gaps at the rim only make the ring look smaller. It is centred on the character's
        /// column (the camera stands in its radial plane), and its near rim is the ring's lowest point in that column:
        /// the character stands on a platform there.
        /// </summary>
        public static Ring? Of(SectorPicture p, int top, Character me, ref (float a, float b) size)
        {
            int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, near = -1;
            for (var y = 0; y < p.height; y++)
            for (var x = 0; x < p.width; x++)
            {
                if (SectorPicture.LayerOf(p[x, y]) != top) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y);
                if (x == me.cx) near = y;
            }
            if (x1 <= x0 || near <= y0) return null;
            size = (Math.Max(size.a, (x1 - x0) / 2f), Math.Max(size.b, (near - y0) / 2f));
            return new Ring(me.cx, near - size.b, size.a, size.b);
        }

        public float AngleAt(float x, float y) => MathF.Atan2(-(x - cx) / a, (y - cy) / b) * 180 / MathF.PI;

        /// <summary>The nearest gap and danger colour each way round from the character.</summary>
        public (Side left, Side right) Sides(SectorPicture p, Character me, int top)
        {
            var at = AngleAt(me.cx, me.bottom);
            float gapL = -1, gapR = -1, dangerL = -1, dangerR = -1;
            int y0 = Math.Max(0, (int)(cy - b)), y1 = Math.Min(p.height - 1, (int)(cy + b));
            int x0 = Math.Max(0, (int)(cx - a)), x1 = Math.Min(p.width - 1, (int)(cx + a));
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                float u = (x - cx) / a, v = (y - cy) / b, r = MathF.Sqrt(u * u + v * v);
                if (r < INNER || r > OUTER) continue;
                var code = p[x, y];
                var layer = SectorPicture.LayerOf(code);
                // through a gap shows a deeper ring, or under the last rings the finish or the sky; the column
                // stands up behind the ring's middle, and below the near rim (where the outline is least sure) the
                // sky is only sky
                var column = MathF.Abs(u) < INNER && v < INNER;
                var gap = layer > top || layer < 0 && code != SectorPicture.CHARACTER && !column && v < NEAR_RIM;
                if (!gap && !(layer == top && Deadly(SectorPicture.TypeOf(code)))) continue;
                // how far round the character goes to have that point under it, either way
                var left = ((AngleAt(x, y) - at) % 360 + 360) % 360;
                var right = 360 - left;
                if (gap)
                {
                    if (gapL < 0 || left < gapL) gapL = left;
                    if (gapR < 0 || right < gapR) gapR = right;
                }
                else
                {
                    if (dangerL < 0 || left < dangerL) dangerL = left;
                    if (dangerR < 0 || right < dangerR) dangerR = right;
                }
            }
            return (new Side(gapL, dangerL), new Side(gapR, dangerR));
        }
    }

    private static string Name(int code) => code < 0 ? "none" : SectorPicture.LayerOf(code) < 0 ? code.ToString() : $"{SectorPicture.LayerOf(code)}:{SectorPicture.TypeOf(code)}";

    private static bool Deadly(SectorType type) =>
        type is SectorType.Danger or SectorType.SpikePlatform or SectorType.SpikeWalls or SectorType.ToxicTube;

    /// <summary>The topmost ring on screen: the one the character bounces on (rings it has passed fade out).</summary>
    private static int TopRing(SectorPicture p)
    {
        var top = int.MaxValue;
        foreach (var code in p.codes)
        {
            var layer = SectorPicture.LayerOf(code);
            if (layer >= 0 && layer < top) top = layer;
        }
        return top == int.MaxValue ? -1 : top;
    }

    /// <summary>The first ring's code seen below the character in a screen column, past any pickup; −1 for no ring.</summary>
    private static int Under(SectorPicture p, int x, int bottom)
    {
        if (x < 0 || x >= p.width) return -1;
        for (var y = bottom + 1; y < p.height; y++)
        {
            var code = p[x, y];
            if (SectorPicture.LayerOf(code) >= 0 && !Pickup(SectorPicture.TypeOf(code))) return code;
        }
        return -1;
    }

    /// <summary>What hangs over an open sector to be collected: no floor.</summary>
    private static bool Pickup(SectorType type) =>
        type is SectorType.Coin or SectorType.PowerUpMagnet or SectorType.PowerUpBattery;
}
