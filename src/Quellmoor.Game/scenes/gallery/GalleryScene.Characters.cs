/*
 * Lays out a grid of live characters, one column per skin and one row per state, where each cell
 * gets its own instance and a Replay set to that row's trigger.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.Scenes;

public static partial class GalleryScene
{
    /// <summary>
    /// Each string serves as the trigger, the row's label and the key for the interval, so renaming
    /// one affects all three.
    /// </summary>
    private static readonly string[] States = ["idle", "win", "fail", "welcome"];

    /// <summary>Five columns of characters, one row per animation.</summary>
    private static void Characters(Transform parent, float top)
    {
        var holder = new GameObject("Characters", parent).transform;
        const float scale = 1.5f, dz = 2.95f, dy = 1.95f;
        for (var c = 0; c < CharacterSkins.All.Length; c++)
        {
            // Subtracting 2 centres five columns; the extra 0.5 shifts them away from the row
            // labels at -7.7, so they run from -5.4 to 6.4.
            var z = (c - 2) * dz + 0.5f;
            Label(holder, CharacterSkins.Names[c], new Vector3(0, top, z), 0.42f, Color.FromHex("#2B2F4A"));
            for (var r = 0; r < States.Length; r++)
            {
                var cell = new GameObject($"{CharacterSkins.Names[c]} {States[r]}", holder).transform;
                cell.position = new Vector3(0, top - 1.25f - r * dy, z);
                cell.localScale = new Vector3(scale, scale, scale);
                // three quarters towards the viewer
                cell.rotation = MathUtil.Yaw(-25);
                CharacterSkins.All[c].Instantiate(cell);
                var replay = cell.gameObject.AddComponent<Replay>();
                replay.trigger = States[r];
                replay.every = States[r] is "welcome" ? 1.3f : States[r] is "fail" ? 3.5f : 1000f;
            }
        }
        for (var r = 0; r < States.Length; r++)
            Label(holder, States[r], new Vector3(0, top - 1.25f - r * dy, -7.7f), 0.3f).anchor = TextAnchor.MiddleLeft;
    }
}
