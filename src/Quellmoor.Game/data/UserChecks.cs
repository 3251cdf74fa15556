using Quellmoor.Core;

namespace Quellmoor.Data;

/// <summary>The coin check of the unlock and skin-level windows (<c>Game.Checks</c>).</summary>
public sealed class UserChecks
{
    public const string NO_MONEY_KEY = "no_money_text";

    /// <summary>
    /// True when the player has at least <paramref name="needCount"/> coins. Otherwise false, and with
    /// <paramref name="showBank"/> the information window first tells the player so.
    /// </summary>
    public bool EnaughMoney(int needCount, bool showBank)
    {
        if (Game.User.Items.Money1 >= needCount) return true;
        if (showBank) Game.Windows.ShowInfoWindow(Game.Localize(NO_MONEY_KEY));
        return false;
    }
}
