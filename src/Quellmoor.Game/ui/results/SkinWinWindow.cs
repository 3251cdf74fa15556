using Quellmoor.Content;
using Quellmoor.Data;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>A won skin level that awards a character: the new character waves hello.</summary>
public sealed class SkinWinWindow : ResultWindow
{
    public Button? BtnGet;
    public Text? Title, GetText, PersName;
    public CharacterAnimationController? Animation;

    public SkinData? skinData;

    protected override UserAdType ClosingAd => UserAdType.LEVEL_WIN;

    public override void Init(RoundStats stats)
    {
        base.Init(stats);
        skinData = stats.SkinData;
    }

    protected override void OnStart()
    {
        base.OnStart();
        BtnGet?.onClick.AddListener(Hide);
        var item = skinData?.Item;
        if (Title is not null) Title.text = L(LocalizationKeys.NewSkinAvailable);
        if (PersName is not null) PersName.text = L(LocalizationKeys.HelloSkin, item?.Name ?? "");
        if (GetText is not null) GetText.text = L(LocalizationKeys.Get);
        if (Animation is not null) Animation.Skin = item;
    }

    protected override void OnShow()
    {
        base.OnShow();
        Animation?.Play(SkinKit.WELCOME);
    }
}

/// <summary>A won skin level that awards a tower theme: its picture and name.</summary>
public sealed class ThemeWinWindow : ResultWindow
{
    public Button? BtnGet;
    public Text? Title, GetText, ThemeName;
    public ThemeImageView? ThemeImage;

    public SkinData? skinData;

    protected override UserAdType ClosingAd => UserAdType.LEVEL_WIN;

    public override void Init(RoundStats stats)
    {
        base.Init(stats);
        skinData = stats.SkinData;
    }

    protected override void OnStart()
    {
        base.OnStart();
        BtnGet?.onClick.AddListener(Hide);
        var item = skinData?.Item;
        if (Title is not null) Title.text = L(LocalizationKeys.NewThemeAvailable);
        if (GetText is not null) GetText.text = L(LocalizationKeys.Get);
        if (ThemeName is not null) ThemeName.text = item?.Name ?? "";
        if (ThemeImage is not null) ThemeImage.Skin = item;
    }
}
