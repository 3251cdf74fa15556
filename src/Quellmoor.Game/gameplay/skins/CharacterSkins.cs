using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Gameplay;

/// <summary>
/// The five characters the player can wear, "ball_1" to "ball_5", as templates in that order. Each is a small
/// figure of its own with an animator whose triggers are "idle", "win", "fail" and "welcome":
/// Pip the chick, Moss the frog, Bolt the robot, Ember the dragon and Frost the penguin.
/// </summary>
public static partial class CharacterSkins
{
    public static readonly Template Pip = new("ball_1", p => Build("ball_1", p, BuildPip));
    public static readonly Template Moss = new("ball_2", p => Build("ball_2", p, BuildMoss));
    public static readonly Template Bolt = new("ball_3", p => Build("ball_3", p, BuildBolt));
    public static readonly Template Ember = new("ball_4", p => Build("ball_4", p, BuildEmber));
    public static readonly Template Frost = new("ball_5", p => Build("ball_5", p, BuildFrost));

    /// <summary>Every character, "ball_1" first: entry n − 1 is the skin whose code name ends in n.</summary>
    public static readonly Template[] All = [Pip, Moss, Bolt, Ember, Frost];

    /// <summary>The characters' names, in the same order.</summary>
    public static readonly string[] Names = ["Pip", "Moss", "Bolt", "Ember", "Frost"];

    private static GameObject Build(string name, Transform? parent, Action<GameObject, Transform> figure)
    {
        var root = new GameObject(name, parent);
        var pose = SkinKit.Node("Pose", root.transform, Vector3.Zero);
        figure(root, pose);
        return root;
    }

    private static Color H(string hex) => Parts.Hex(hex);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
