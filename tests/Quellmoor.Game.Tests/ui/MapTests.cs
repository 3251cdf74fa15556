/*
 * Runs the map island inside a started game and checks it through simulated pointer input.
 * MapWorld owns both the game and the built island; each test creates its own, acts through Tap,
 * Drag or a direct Touch, and then reads back coins, animator states and recorded operations.
 * Input is set on the host and followed by a Step, so gestures are spread over frames.
 * Host.Advance lets animations and labels run, while Data.Now is moved by hand to finish a coin
 * cycle.
 */
using System.Numerics;
using Quellmoor.Engine;
using Quellmoor.Game.Tests.Data;
using Quellmoor.Gameplay;
using Quellmoor.Scenes;
using Quellmoor.UI.Map;

namespace Quellmoor.Game.Tests.UI;

using Game = Quellmoor.Core.Game;

/// <summary>The map's island built in a started game whose player may own the second character ("ball_2").</summary>
public sealed class MapWorld : IDisposable
{
    /// <summary>
    /// Created by the field initializer, so the game is already there when the constructor body
    /// plays the level.
    /// </summary>
    public readonly DataWorld Data = new();
    public MapController Map = null!;

    public MapWorld(bool ownSecond)
    {
        if (ownSecond)
        {
            Data.StartLevel(DataWorld.BALL_LEVEL);
            Data.EndLevel(DataWorld.BALL_LEVEL, RoundStats.WON); // awards it and starts its first coin cycle
        }
        // Built only after the optional win, so the island is created with the second character
        // already owned.
        Map = MapIsland.Build(1);
        Data.Host.Step(2);
    }

    /// <summary>
    /// Single throws unless exactly one character has the id. An unowned character is still found,
    /// because it is its body and canvas that are switched off.
    /// </summary>
    public MapChar Char(CharSkins id) => Data.Host.Runtime.FindObjectsOfType<MapChar>().Single(c => c.ID == id);
    public int Coins => Data.Record.Items!.Money1;

    /// <summary>A tap on the middle of the character's body, as the camera shows it.</summary>
    public void Tap(MapChar c)
    {
        // The collider's centre is in local space, so it goes to world space and then through the
        // map camera. The tap therefore follows the character wherever the island has turned it.
        var collider = c.GetComponent<Engine.Physics.SphereCollider>()!;
        var screen = Map.cam!.WorldToScreenPoint(c.transform.TransformPoint(collider.center));
        var input = Data.Host.Input;
        // The pointer arrives one frame before the press and stays put until the release, so the
        // gesture contains no movement that could count as a drag.
        input.SetPointer(new Vector2(screen.X, screen.Y));
        Data.Host.Step();
        input.SetButton(true);
        Data.Host.Step();
        input.SetButton(false);
        Data.Host.Step();
    }

    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        var input = Data.Host.Input;
        input.SetPointer(from);
        input.SetButton(true);
        Data.Host.Step();
        // Starts at 1 because the press already happened at the starting point. The float cast
        // keeps the fractions: with 10 frames the steps are 0.1, 0.2 and so on, and the last one
        // lands exactly on the target.
        for (var i = 1; i <= frames; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / (float)frames));
            Data.Host.Step();
        }
        input.SetButton(false);
        Data.Host.Step();
    }

    public void Dispose() => Data.Dispose();
}

public class MapTests
{
    [Fact]
    public void Only_the_owned_characters_stand_on_the_map_and_a_hidden_one_ignores_taps()
    {
        using var w = new MapWorld(ownSecond: false);
        Assert.True(w.Char(CharSkins.Orvek).body!.activeSelf, "the first character is every player's");
        var second = w.Char(CharSkins.Dj);
        Assert.False(second.body!.activeSelf);
        Assert.False(second.canvas!.activeSelf);
        var ops = w.Data.Actions.Operations.Count;
        // Called directly rather than through a tap, so the test proves that Touch itself refuses,
        // not merely that the pointer missed a hidden body.
        second.Touch();
        Assert.Equal(ops, w.Data.Actions.Operations.Count);
    }

    [Fact]
    public void A_tap_collects_a_finished_cycle_once_then_shrugs_until_the_next_one_ends()
    {
        using var w = new MapWorld(ownSecond: true);
        var dj = w.Char(CharSkins.Dj);
        var before = w.Coins;
        w.Data.Host.Advance(1.1f);
        Assert.True(dj.canvas!.activeSelf, "a new character's first coins are due at once");
        Assert.Equal(DataWorld.BALL_COINS.ToString(), dj.text!.text);

        w.Tap(dj);
        Assert.Equal(before + DataWorld.BALL_COINS, w.Coins);
        Assert.False(dj.canvas.activeSelf, "the label stays after collecting");
        Assert.Equal(SkinKit.WIN, dj.animator!.currentStateName);

        // Waits out the first reaction, so the state read after the next tap belongs to that tap.
        w.Data.Host.Advance(MapChar.REACTION_SECONDS + 0.2f);
        w.Tap(dj);
        Assert.Equal(before + DataWorld.BALL_COINS, w.Coins);
        Assert.Equal(SkinKit.FAIL, dj.animator.currentStateName);

        // One whole cycle on the game's clock makes the next coins due, which brings the total to
        // two payouts; the tap in between paid nothing.
        w.Data.Now += DataWorld.BALL_CYCLE;
        w.Data.Host.Advance(MapChar.REACTION_SECONDS + 0.2f);
        w.Tap(dj);
        Assert.Equal(before + 2 * DataWorld.BALL_COINS, w.Coins);
    }

    [Theory]
    [InlineData(300, 0, true)]    // down the screen: turns
    [InlineData(0, 300, false)]   // sideways only: does not
    public void Only_a_vertical_drag_turns_the_island(float dy, float dx, bool turns)
    {
        using var w = new MapWorld(ownSecond: false);
        var island = w.Map.spinner!.transform;
        var before = island.localRotation;
        var start = new Vector2(100, 200); // clear of the characters
        w.Drag(start, start + new Vector2(dx, dy));
        // The dot product of equal unit rotations is 1 and shrinks as they part. The 0.9999 limit
        // tolerates a turn of roughly 1.6 degrees as rounding.
        Assert.Equal(turns, Quaternion.Dot(before, island.localRotation) < 0.9999f);
        Assert.Empty(w.Data.Actions.Operations.OfType<Quellmoor.Data.CollectCoinsFromSkinOperation>());
    }
}
