/*
 * Lets the editor handle five differently typed arrays of a layer through one set of calls,
 * choosing the array by kind. An object is known by its kind plus its index in that array, which
 * Add and Near return and Move and RemoveAt take. Adding and removing put a new array on the
 * layer, while moving writes into the present one. Indexes therefore hold only until a removal
 * from the same list.
 */
namespace Quellmoor.Level.Editor;

/// <summary>The object lists of a layer an editor places by position (angles in sectors).</summary>
public enum ObjectKind { MovingPlatform, Cat, Spider, BadBox, Ornament }

/// <summary>Reads and changes a layer's object lists by kind, so the editor treats them alike.</summary>
public static class ObjectLists
{
    /// <summary>
    /// Follows the numeric order of the enum values, here the order they are declared in.
    /// </summary>
    public static readonly ObjectKind[] All = Enum.GetValues<ObjectKind>();

    public static string Label(ObjectKind k) => k switch
    {
        ObjectKind.MovingPlatform => "platform",
        ObjectKind.Cat => "cat",
        ObjectKind.Spider => "spider",
        ObjectKind.BadBox => "bad box",
        _ => "ornament",
    };

    /// <summary>
    /// The result is a fresh array in list order, so entry i belongs to object i, and writing to it
    /// leaves the layer unchanged.
    /// </summary>
    public static float[] Positions(LayerData l, ObjectKind k) => k switch
    {
        ObjectKind.MovingPlatform => l.movingPlatforms.Select(o => o.position).ToArray(),
        ObjectKind.Cat => l.cats.Select(o => o.position).ToArray(),
        ObjectKind.Spider => l.spiders.Select(o => o.position).ToArray(),
        ObjectKind.BadBox => l.badBoxPlatforms.Select(o => o.position).ToArray(),
        _ => l.ornaments.Select(o => o.position).ToArray(),
    };

    /// <summary>Adds an object of kind <paramref name="k"/> with usable defaults; returns its index in its list.</summary>
    public static int Add(LayerData l, ObjectKind k, float position)
    {
        switch (k)
        {
            case ObjectKind.MovingPlatform: l.movingPlatforms = [.. l.movingPlatforms, new MovingPlatformData { position = position, maxAngle = 45 }]; return l.movingPlatforms.Length - 1;
            case ObjectKind.Cat: l.cats = [.. l.cats, new CatData { position = position, maxAngle = 30 }]; return l.cats.Length - 1;
            case ObjectKind.Spider:
                l.spiders = [.. l.spiders, new SpiderData { position = position, blocksDown = 1, waitAtTop = 1, waitAtBottom = 1, speed = 2 }];
                return l.spiders.Length - 1;
            case ObjectKind.BadBox:
                l.badBoxPlatforms = [.. l.badBoxPlatforms, new MovingPlatformDataN { position = position, angleLeft = 30, angleRight = 30, waitTime = 1 }];
                return l.badBoxPlatforms.Length - 1;
            default: l.ornaments = [.. l.ornaments, new OrnamentData { position = position }]; return l.ornaments.Length - 1;
        }
    }

    /// <summary>
    /// Stores the position as given, without wrapping it into one turn; an index outside the list
    /// throws.
    /// </summary>
    public static void Move(LayerData l, ObjectKind k, int i, float position)
    {
        switch (k)
        {
            case ObjectKind.MovingPlatform: l.movingPlatforms[i].position = position; break;
            case ObjectKind.Cat: l.cats[i].position = position; break;
            case ObjectKind.Spider: l.spiders[i].position = position; break;
            case ObjectKind.BadBox: l.badBoxPlatforms[i].position = position; break;
            default: l.ornaments[i].position = position; break;
        }
    }

    /// <summary>
    /// Objects after the removed one move down by one index. An index that matches nothing removes
    /// nothing and does not throw, though the array is still replaced by a copy.
    /// </summary>
    public static void RemoveAt(LayerData l, ObjectKind k, int i)
    {
        static T[] Without<T>(T[] a, int i) => a.Where((_, j) => j != i).ToArray();
        switch (k)
        {
            case ObjectKind.MovingPlatform: l.movingPlatforms = Without(l.movingPlatforms, i); break;
            case ObjectKind.Cat: l.cats = Without(l.cats, i); break;
            case ObjectKind.Spider: l.spiders = Without(l.spiders, i); break;
            case ObjectKind.BadBox: l.badBoxPlatforms = Without(l.badBoxPlatforms, i); break;
            default: l.ornaments = Without(l.ornaments, i); break;
        }
    }

    /// <summary>The index of the object of kind <paramref name="k"/> nearest <paramref name="position"/> within half a sector.</summary>
    public static int Near(LayerData l, ObjectKind k, float position)
    {
        var ps = Positions(l, k);
        // Stays −1 when nothing is close enough, so check the result before passing it to Move.
        var best = -1;
        var bestD = 0.5f;
        for (var i = 0; i < ps.Length; i++)
        {
            var d = MathF.Abs(Wrap(ps[i] - position));
            // With <=, an object exactly half a sector away still counts, and of two equally near
            // the later one wins.
            if (d <= bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>A difference of positions brought into −12..12 sectors.</summary>
    public static float Wrap(float d)
    {
        // The remainder keeps the sign of d, so both ends need a correction. Positions 23.75 and
        // 0.25 differ by 23.5, which becomes −0.5: neighbours across the seam.
        d %= 24;
        if (d > 12) d -= 24;
        if (d < -12) d += 24;
        return d;
    }
}
