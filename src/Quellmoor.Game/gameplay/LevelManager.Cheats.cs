using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;

namespace Quellmoor.Gameplay;

/// <summary>
/// The testers' cheats, called by the cheat menu's buttons and the debug console's commands. Each acts on the level
/// scene's character and the current attempt; without them it does nothing.
/// </summary>
public sealed partial class LevelManager
{
    /// <summary>The level manager of the level scene that is up, if any.</summary>
    public static LevelManager? Current => FindObjectOfType<LevelManager>();

    public void CheatWinLevel() => GameManager.Instance?.LevelWin();

    public void CheatAddFakeMagnet() => player?.AddBonus(BonusType.Magnet);

    public void CheatAddBattery() => player?.AddBonus(BonusType.Battery);

    /// <summary>Gives <paramref name="val"/> coins, each counted as a collected coin with its popup.</summary>
    public void CheatAddCoins(int val)
    {
        if (player is null) return;
        for (var i = 0; i < val; i++) player.AddBonus(BonusType.Coin);
    }

    public void CheatInvincibleOn() => SetInvincible(true);

    public void CheatInvincibleOff() => SetInvincible(false);

    private void SetInvincible(bool on)
    {
        if (player is not null) player.InvincibleCheat = on;
    }

    public void TakeDamageCheat() => player?.TakeDamage(gameObject, 1);

    /// <summary>Deletes every persistent setting and quits: the next start is a first start.</summary>
    public void CheatReset()
    {
        Debug.Log("[Cheats] every setting deleted; quitting");
        PlayerPrefs.DeleteAll();
        Application.Quit();
    }
}
