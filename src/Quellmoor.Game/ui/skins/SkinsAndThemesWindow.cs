/*
 * Builds its rows once, in OnStart: one per ball skin, then one per theme, each instantiated from
 * a template under its own scroll content and handed this window and its item. Later user data
 * events rewrite only the coin text, not the rows. The base class calls AddListeners from its own
 * OnStart and RemoveListeners on destruction, so the override must keep its base call.
 */
using Assets.Scripts.Events;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// Every character and every tower theme in two scrolling lists, ordered by the level that makes them available.
/// A tap selects an owned one, or opens the unlock window of one the player's level makes available.
/// </summary>
public sealed class SkinsAndThemesWindow : AbstractWindow
{
    public RectTransform? BallsScrollContent, ThemesScrollContent;
    public Template? SkinItemTemplate, ThemeItemTemplate;
    public Text? MoneyText, BallsText, ThemesText;

    public readonly List<ItemView> Entries = new();
    /// <summary>
    /// True only after a handler was really added, because AddListeners does nothing while no event
    /// manager exists.
    /// </summary>
    private bool listening;

    protected override void OnStart()
    {
        base.OnStart();
        // The base call has already run AddListeners, so without user data the rows and titles
        // stay unfilled, yet a later event can still set the coin text.
        if (!HasUser) return;
        var items = Game.Static.Items;
        foreach (var skin in items.GetAllBallSkins())
        {
            // A missing template or parent would stop every skin alike, so the loop ends; the
            // themes below still get their turn.
            if (SkinItemTemplate is null || BallsScrollContent is null) break;
            var view = SkinItemTemplate.Instantiate(BallsScrollContent.transform).GetComponent<SkinItemView>();
            if (view is null) continue;
            view.Window = this;
            view.Ball = skin;
            Entries.Add(view);
        }
        foreach (var theme in items.GetAllThemes())
        {
            if (ThemeItemTemplate is null || ThemesScrollContent is null) break;
            var view = ThemeItemTemplate.Instantiate(ThemesScrollContent.transform).GetComponent<ThemeItemView>();
            // A row without the view component stays under the scroll content but is left out of
            // Entries.
            if (view is null) continue;
            view.Window = this;
            view.Theme = theme;
            Entries.Add(view);
        }
        if (BallsText is not null) BallsText.text = L(LocalizationKeys.BallsTitle);
        if (ThemesText is not null) ThemesText.text = L(LocalizationKeys.ThemesTitle);
        ShowMoney();
    }

    protected override void AddListeners()
    {
        if (!EventManager.HasInstance) return;
        EventManager.Instance.AddListener<GameEvents.UserDataUpdateEvent>(OnUserData);
        listening = true;
    }

    protected override void RemoveListeners()
    {
        if (listening && EventManager.HasInstance) EventManager.Instance.RemoveListener<GameEvents.UserDataUpdateEvent>(OnUserData);
        listening = false;
    }

    private void OnUserData(GameEvents.UserDataUpdateEvent e) => ShowMoney();

    private void ShowMoney()
    {
        if (MoneyText is not null && HasUser) MoneyText.text = Game.User.Items.Money1.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
