using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// The three best places of a won attempt: the player's character stands at the player's place and the bots'
/// random characters at the others, with their names and scores; the player's row is coloured.
/// </summary>
public static class Podium
{
    /// <summary>The colour of the player's own row (251, 252, 57).</summary>
    public static readonly Color PlayerRow = new(251 / 255f, 252 / 255f, 57 / 255f, 1f);
    public static readonly Color OtherRow = Color.white;

    /// <summary>Dresses places 1 to 3 (index 0 is place 1); the scores start at "0" and count up when shown.</summary>
    public static void Fill(RoundStats stats, CharacterAnimationController?[] places, Text?[] names, Text?[] scores, Image?[]? rows = null)
    {
        for (var k = 1; k <= 3; k++)
        {
            var mine = stats.Place == k;
            var character = places[k - 1];
            if (character is not null)
            {
                if (mine) character.Skin = Game.HasInstance && Game.Instance.UserData is { } user ? user.CurrentBallSkin ?? Game.Static.Items.DefaultSkin : null;
                else character.SetRandomSkin();
            }
            var color = mine ? PlayerRow : OtherRow;
            if (names[k - 1] is { } name)
            {
                name.text = stats.GetPlayerName(k);
                name.color = color;
            }
            if (scores[k - 1] is { } score)
            {
                score.text = "0";
                score.color = color;
            }
            if (rows?[k - 1] is { } row) row.tint = mine ? new Color(1, 1, 0.6f, 1) : Color.white;
        }
    }

    /// <summary>Second, third and first place react 0, 0.2 and 0.4 s apart: the player's with "win", the bots' with "idle".</summary>
    public static void Cheer(Component owner, int place, CharacterAnimationController?[] places)
    {
        var order = new[] { 2, 3, 1 };
        for (var i = 0; i < order.Length; i++)
        {
            var k = order[i];
            var character = places[k - 1];
            if (character is null) continue;
            var trigger = place == k ? SkinKit.WIN : SkinKit.IDLE;
            if (i == 0) Play(character, trigger);
            else owner.Runtime?.Tweens.DelayedCall(0.2f * i, () => Play(character, trigger)).SetUpdate(true).SetTarget(owner);
        }
    }

    private static void Play(CharacterAnimationController c, string trigger)
    {
        if (!c.IsDestroyed && c.Animator is not null) c.Play(trigger);
    }
}
