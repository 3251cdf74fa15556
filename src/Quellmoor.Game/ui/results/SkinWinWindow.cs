using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>A won skin level: what both award windows share — the title, the "get" button that closes, the award.</summary>
public abstract class AwardWinWindow : ResultWindow
{
    public Button? BtnGet;
    public Text? Title, GetText;

    public SkinData? skinData;

    protected override UserAdType ClosingAd => UserAdType.LEVEL_WIN;

    /// <summary>The title's localization key.</summary>
    protected abstract string TitleKey { get; }

    /// <summary>Shows the awarded item in the window's own way.</summary>
    protected abstract void ShowAward(Item? item);

    public override void Init(RoundStats stats)
    {
        base.Init(stats);
        skinData = stats.SkinData;
    }

    protected override void OnStart()
    {
        base.OnStart();
        BtnGet?.onClick.AddListener(Hide);
        if (Title is not null) Title.text = L(TitleKey);
        if (GetText is not null) GetText.text = L(LocalizationKeys.Get);
        ShowAward(skinData?.Item);
    }
}

/// <summary>A won skin level that awards a character: the new character waves hello.</summary>
public sealed class SkinWinWindow : AwardWinWindow
{
    public Text? PersName;
    public CharacterAnimationController? Animation;

    protected override string TitleKey => LocalizationKeys.NewSkinAvailable;

    protected override void ShowAward(Item? item)
    {
        if (PersName is not null) PersName.text = L(LocalizationKeys.HelloSkin, item?.Name ?? "");
        if (Animation is not null) Animation.Skin = item;
    }

    protected override void OnShow()
    {
        base.OnShow();
        Animation?.Play(SkinKit.WELCOME);
    }
}

/// <summary>A won skin level that awards a tower theme: its picture and name.</summary>
public sealed class ThemeWinWindow : AwardWinWindow
{
    public Text? ThemeName;
    public ThemeImageView? ThemeImage;

    protected override string TitleKey => LocalizationKeys.NewThemeAvailable;

    protected override void ShowAward(Item? item)
    {
        if (ThemeName is not null) ThemeName.text = item?.Name ?? "";
        if (ThemeImage is not null) ThemeImage.Skin = item;
    }
}
