using Assets.Scripts.Events;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Engine.UI;
using Quellmoor.Gameplay;

namespace Quellmoor.UI;

/// <summary>
/// The current character says hello and asks for the player's name. Opening it already stores the name the input
/// shows ("Player" and the uid when none is stored), so it is offered once; OK stores what the player typed.
/// </summary>
public sealed class EnterNameWindow : AbstractWindow
{
    public InputField? PlayerName;
    public Text? Title, BtnOkText;
    public CharacterAnimationController? Animation;

    protected override void OnAwake()
    {
        base.OnAwake();
        var skin = HasUser ? Game.User.CurrentBallSkin : null;
        if (Title is not null) Title.text = L(LocalizationKeys.HelloText, skin?.Name ?? "");
        if (BtnOkText is not null) BtnOkText.text = L(LocalizationKeys.Ok);
        if (PlayerName is not null)
        {
            PlayerName.onValidateInput = PlayerNames.Validate;
            PlayerName.onSubmit.AddListener(OnSubmit);
            PlayerName.onEndEdit.AddListener(OnSubmit);
        }
        UpdateUser();
        OnSubmit(PlayerName?.text ?? "");
    }

    /// <summary>The character is dressed once every part of the window is awake (its preview studio included).</summary>
    protected override void OnStart()
    {
        base.OnStart();
        var skin = HasUser ? Game.User.CurrentBallSkin : null;
        if (Animation is not null && skin is not null) Animation.Skin = skin;
    }

    protected override void AddListeners()
    {
        if (EventManager.HasInstance) EventManager.Instance.AddListener<GameEvents.UserDataUpdateEvent>(OnUserDataUpdate);
    }

    protected override void RemoveListeners()
    {
        if (EventManager.HasInstance) EventManager.Instance.RemoveListener<GameEvents.UserDataUpdateEvent>(OnUserDataUpdate);
    }

    private void OnUserDataUpdate(GameEvents.UserDataUpdateEvent e) => UpdateUser();

    public void UpdateUser()
    {
        if (!HasUser || PlayerName is null || PlayerName.isFocused) return;
        PlayerName.SetTextWithoutNotify(Game.User.Settings.Name);
    }

    public void OnSubmit(string value) => SettingsWindow.SubmitName(PlayerName, value);

    protected override void OnShow()
    {
        base.OnShow();
        if (Animation?.Animator is not null) Animation.Play(SkinKit.WELCOME);
    }

    /// <summary>OK: keeps what was typed, then closes.</summary>
    public override void OnExitClick()
    {
        if (PlayerName is not null) OnSubmit(PlayerName.text);
        base.OnExitClick();
    }
}
