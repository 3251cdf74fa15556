/*
 * Checks which part of a drawn rectangle can be skipped because a later opaque one hides it.
 * Occluders first collects the candidates from the command list, Hole then finds the hidden
 * rectangle for one command or returns null, and Around splits what remains into bands. One theory
 * checks that a hole stays inside the covering face and that the bands fill the rest; the other
 * lists cases that must give no hole.
 */
using System.Numerics;
using Quellmoor.Engine.UI;

namespace Quellmoor.Engine.Tests.UI;

public class UiOcclusionTests
{
    private static readonly Color Dim = new(0, 0, 0, 0.6f);
    private static readonly Color Face = new(1, 0.98f, 0.94f, 1);

    /// <summary>
    /// fillAmount is 1, so a bar with a fill method is turned down even when it is completely
    /// filled.
    /// </summary>
    private static UiDrawCommand Rect(float x, float y, float w, float h, Color color, float radius = 0, RectF? clip = null,
        UiDrawKind kind = UiDrawKind.Rect, FillMethod fill = FillMethod.None) =>
        new() { kind = kind, rect = new RectF(x, y, w, h), color = color, cornerRadius = radius, clip = clip, fillMethod = fill, fillAmount = 1 };

    /// <summary>
    /// The question is about command 0, so the face expected to cover it has to come later in the
    /// arguments.
    /// </summary>
    private static RectF? HoleUnder(params UiDrawCommand[] commands)
    {
        var list = commands.ToList();
        var occluders = new List<int>();
        UiOcclusion.Occluders(list, occluders);
        return UiOcclusion.Hole(list, occluders, 0);
    }

    /// <summary>Whether the point is painted by a rounded rectangle (corner circles of the radius).</summary>
    private static bool InsideRounded(in UiDrawCommand c, Vector2 p)
    {
        var r = c.rect;
        var rad = MathF.Min(c.cornerRadius, MathF.Min(r.width, r.height) / 2);
        // Clamping gives the nearest point of the rectangle shrunk by the radius, and a painted
        // point lies within one radius of it. For the pill (340×120, radius 60) the corner (100,
        // 300) clamps to (160, 360), about 85 px away, so it is outside. With radius 0 a point
        // inside clamps to itself.
        var cx = Math.Clamp(p.X, r.x + rad, r.xMax - rad);
        var cy = Math.Clamp(p.Y, r.y + rad, r.yMax - rad);
        return r.Contains(p) && Vector2.Distance(p, new Vector2(cx, cy)) <= rad;
    }

    public static TheoryData<string, UiDrawCommand> Covering => new()
    {
        { "square card", Rect(25, 80, 490, 720, Face) },
        { "rounded card", Rect(25.5f, 82.5f, 490, 720, Face, 35) },
        { "pill", Rect(100, 300, 340, 120, Face, 60) },
        { "card in a scroll clip", Rect(25, 80, 490, 720, Face, 35, clip: new RectF(0, 200, 540, 300)) },
    };

    [Theory]
    [MemberData(nameof(Covering))]
    public void The_hole_lies_under_the_later_opaque_face_and_the_bands_cover_the_rest(string name, UiDrawCommand face)
    {
        var dim = Rect(-2000, 0, 4540, 885, Dim);
        var between = Rect(23, 89, 494, 724, new Color(0, 0, 0, 0.3f), 36); // a shadow drawn in between does not matter

        var hole = HoleUnder(dim, between, face);

        Assert.True(hole is { } h && h.width * h.height >= UiOcclusion.MinHoleArea, name);
        var hr = hole!.Value;
        foreach (var corner in new[] { new Vector2(hr.x, hr.y), new Vector2(hr.xMax, hr.y), new Vector2(hr.x, hr.yMax), new Vector2(hr.xMax, hr.yMax) })
        {
            Assert.True(InsideRounded(face, corner), $"{name}: {corner} is outside the face");
            if (face.clip is { } clip) Assert.True(clip.Contains(corner), $"{name}: {corner} is outside the face's clip");
        }
        // The hole must lie on whole pixels, which the rounded card at 25.5, 82.5 puts to the
        // test.
        Assert.Equal(hr, hr with { x = MathF.Round(hr.x), y = MathF.Round(hr.y), width = MathF.Round(hr.width), height = MathF.Round(hr.height) });

        var room = new RectF[4];
        var bands = room[..UiOcclusion.Around(dim.rect, hr, room)];
        // The areas must add up to the whole 4540 × 885 = 4,017,900 px within 1, and the next loop
        // checks that no band reaches into the hole.
        Assert.Equal(dim.rect.width * dim.rect.height, bands.Sum(b => b.width * b.height) + hr.width * hr.height, 1f);
        foreach (var b in bands) Assert.Equal(0, b.Intersect(hr).width * b.Intersect(hr).height);
    }

    /// <summary>
    /// The command asked about is index 0 in the pairs and index 1 in the list of three. There an
    /// opaque rectangle covers it completely but is drawn earlier, and the later one is
    /// translucent, so no hole is expected.
    /// </summary>
    public static TheoryData<string, UiDrawCommand[]> NotCovering => new()
    {
        { "the later face is translucent", [Rect(0, 0, 540, 960, Dim), Rect(25, 80, 490, 720, Face with { a = 0.95f }, 35)] },
        { "the face is drawn first", [Rect(0, 0, 540, 960, Face), Rect(25, 80, 490, 720, Face, 35), Rect(0, 0, 540, 960, Dim)] },
        { "the later one is a picture", [Rect(0, 0, 540, 960, Dim), Rect(25, 80, 490, 720, Face, kind: UiDrawKind.Texture)] },
        { "the later one is a filling bar", [Rect(0, 0, 540, 960, Dim), Rect(25, 80, 490, 720, Face, fill: FillMethod.Horizontal)] },
        { "the later one is small", [Rect(0, 0, 540, 960, Dim), Rect(200, 200, 60, 60, Face, 10)] },
        { "the under one is a filling bar", [Rect(0, 0, 540, 960, Dim, fill: FillMethod.Vertical), Rect(25, 80, 490, 720, Face, 35)] },
    };

    [Theory]
    [MemberData(nameof(NotCovering))]
    public void Nothing_is_left_out_unless_a_later_plain_opaque_rectangle_covers_it(string name, UiDrawCommand[] commands)
    {
        // the one asked about is the last but one: what follows it may or may not cover it
        var list = commands.ToList();
        var occluders = new List<int>();
        UiOcclusion.Occluders(list, occluders);
        Assert.True(UiOcclusion.Hole(list, occluders, list.Count - 2) is null, name);
    }
}
