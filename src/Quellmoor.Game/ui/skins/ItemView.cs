using Assets.Scripts.Events;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// What the two entries of the skins-and-themes lists share: the title, the level the item needs, the "get" sign
/// and the marker of an item the player may unlock, and the yellow back of the selected item (blue otherwise),
/// refreshed on every change of the player's record.
/// </summary>
public abstract class ItemView : Component
{
    public Text? Title, LevelNeedText, GetText;
    public GameObject? BackBlue, BackYellow, Alarm;
    /// <summary>The backing of the level sign and of the "get" sign, shown with them; optional.</summary>
    public GameObject? Locked, GetBadge;
    public Button? Button;
    public SkinsAndThemesWindow? Window;

    private bool listening;

    /// <summary>The item the entry shows.</summary>
    protected abstract Item? ViewItem { get; }

    /// <summary>The client view's selected item of the entry's kind.</summary>
    protected abstract Item? SelectedItem { get; }

    public abstract void OnClick();

    protected override void Awake()
    {
        Button?.onClick.AddListener(OnClick);
        if (GetText is not null) GetText.text = Localize(LocalizationKeys.Get);
        if (EventManager.HasInstance)
        {
            EventManager.Instance.AddListener<GameEvents.UserDataUpdateEvent>(OnUserUpdate);
            listening = true;
        }
    }

    protected override void OnDestroy()
    {
        if (listening && EventManager.HasInstance) EventManager.Instance.RemoveListener<GameEvents.UserDataUpdateEvent>(OnUserUpdate);
    }

    private void OnUserUpdate(GameEvents.UserDataUpdateEvent e) => Refresh();

    /// <summary>The level sign, the unlock marker and the selection, from the player's record now.</summary>
    protected void Refresh()
    {
        var item = ViewItem;
        if (item is null || !HasUser) return;
        var user = Game.User;
        var locked = user.Levels.CurrentLevel < item.Level;
        if (LevelNeedText is not null)
        {
            LevelNeedText.gameObject.SetActive(locked);
            Locked?.SetActive(locked);
            ShowLocked(locked);
            LevelNeedText.text = Localize(LocalizationKeys.NeedLevel, item.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var available = user.IsSkinAvailableToUnlock(item);
        Alarm?.SetActive(available);
        GetText?.gameObject.SetActive(available);
        GetBadge?.SetActive(available);
        RefreshSelection();
    }

    /// <summary>The shade of a picture whose item the player's level does not reach yet.</summary>
    public static readonly Color LockedTint = new(0.62f, 0.64f, 0.72f, 1f);

    /// <summary>Dims the entry's picture while the item is out of reach.</summary>
    protected abstract void ShowLocked(bool locked);

    public void RefreshSelection()
    {
        var selected = ViewItem is not null && ViewItem == SelectedItem;
        BackYellow?.SetActive(selected);
        BackBlue?.SetActive(!selected);
    }

    /// <summary>Whether the entry's item is owned, may be unlocked, or neither (locked by level).</summary>
    public ItemState State
    {
        get
        {
            var item = ViewItem;
            if (item is null || !HasUser) return ItemState.Locked;
            if (item == SelectedItem) return ItemState.Selected;
            if (Game.User.IsSkinReceived(item)) return ItemState.Owned;
            return Game.User.IsSkinAvailableToUnlock(item) ? ItemState.Available : ItemState.Locked;
        }
    }

    protected static bool HasUser => Game.HasInstance && Game.Instance.UserData is not null && Game.Instance.StaticData is not null;

    protected static string Localize(string key, params string[] parameters) =>
        Game.HasInstance && Game.Instance.GameLocalization is { } loc ? loc.Localize(key, parameters) : "@" + key;
}

/// <summary>The four looks of a list entry.</summary>
public enum ItemState { Selected, Owned, Available, Locked }

/// <summary>One character of the skins list, shown live by its own preview camera.</summary>
public sealed class SkinItemView : ItemView
{
    public Gameplay.CharacterAnimationController? animationController;

    private Item? ball;

    protected override Item? ViewItem => ball;

    protected override void ShowLocked(bool locked)
    {
        if (animationController?.rawImage is { } picture) picture.color = locked ? LockedTint : Color.white;
    }
    protected override Item? SelectedItem => HasUser ? Game.User.CurrentBallSkin : null;

    public Item? Ball
    {
        get => ball;
        set
        {
            ball = value;
            if (value is null) return;
            if (animationController is not null)
            {
                animationController.Skin = value;
                if (animationController.Animator is not null) animationController.Play(Gameplay.SkinKit.IDLE);
            }
            if (Title is not null) Title.text = value.Name;
            Refresh();
        }
    }

    /// <summary>An owned character is selected at once; one the player may unlock opens its unlock window.</summary>
    public override void OnClick()
    {
        if (ball is null || !HasUser) return;
        if (Game.User.IsSkinReceived(ball))
        {
            Game.Logic.Request(new SelectSkinOperation(new SelectSkinOperation.Request { ballId = ball.Id }));
            return;
        }
        if (!Game.User.IsSkinAvailableToUnlock(ball)) return;
        Window?.Hide();
        (Window?.Controller ?? WindowsController.Current)?.ShowUnlockBallWindow(ball);
    }
}

/// <summary>One tower theme of the themes list, shown by its picture.</summary>
public sealed class ThemeItemView : ItemView
{
    public ThemeImageView? ThemeImage;

    private Item? theme;

    protected override Item? ViewItem => theme;

    protected override void ShowLocked(bool locked)
    {
        if (ThemeImage?.container is { } picture) picture.tint = locked ? LockedTint : Color.white;
    }
    protected override Item? SelectedItem => HasUser ? Game.User.CurrentTheme : null;

    public Item? Theme
    {
        get => theme;
        set
        {
            theme = value;
            if (value is null) return;
            if (ThemeImage is not null) ThemeImage.Skin = value;
            if (Title is not null) Title.text = value.Name;
            Refresh();
        }
    }

    /// <summary>A theme the player may unlock opens its unlock window; an owned one is selected.</summary>
    public override void OnClick()
    {
        if (theme is null || !HasUser) return;
        if (Game.User.IsSkinAvailableToUnlock(theme))
        {
            Window?.Hide();
            (Window?.Controller ?? WindowsController.Current)?.ShowThemeUnlockWindow(theme);
            return;
        }
        if (Game.User.IsSkinReceived(theme))
            Game.Logic.Request(new SelectThemeOperation(new SelectThemeOperation.Request { themeId = theme.Id }));
    }
}
