using System.Globalization;
using Assets.Scripts.Events;
using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// Music and sound switches (one button of each pair visible), the player's name, the uid, and the testers' panel
/// that wins a level without playing it. Every change goes through the client view's settings, which store it
/// through the logic engine; the window redraws from the update event.
/// </summary>
public sealed class SettingsWindow : AbstractWindow
{
    public Button? ButtonSoundOn, ButtonSoundOff, ButtonMusicOn, ButtonMusicOff;
    public InputField? PlayerName;
    public Text? PlayerDesc, UidText;
    public GameObject? Cheats;
    public InputField? Level;
    public Button? BtnCheatLevel;

    protected override void OnStart()
    {
        base.OnStart();
        ButtonSoundOn?.onClick.AddListener(OnSoundClick);
        ButtonSoundOff?.onClick.AddListener(OnSoundClick);
        ButtonMusicOn?.onClick.AddListener(OnMusicClick);
        ButtonMusicOff?.onClick.AddListener(OnMusicClick);
        if (PlayerName is not null)
        {
            PlayerName.onValidateInput = PlayerNames.Validate;
            PlayerName.onSubmit.AddListener(OnSubmit);
            PlayerName.onEndEdit.AddListener(OnSubmit);
        }
        BtnCheatLevel?.onClick.AddListener(OnLevelCheat);
        if (PlayerDesc is not null) PlayerDesc.text = L(LocalizationKeys.TapToChangeUname);
        UpdateUser();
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
        if (!HasUser) return;
        var s = Game.User.Settings;
        SetVisible(ButtonMusicOn, s.IsMusicEnabled);
        SetVisible(ButtonMusicOff, !s.IsMusicEnabled);
        SetVisible(ButtonSoundOn, s.IsSoundEnabled);
        SetVisible(ButtonSoundOff, !s.IsSoundEnabled);
        if (PlayerName is not null && !PlayerName.isFocused) PlayerName.SetTextWithoutNotify(s.Name);
        if (UidText is not null) UidText.text = "Uid: " + Game.User.Uid;
        Cheats?.SetActive(Game.Instance.IsTester);
    }

    private static void SetVisible(Component? c, bool visible) => c?.gameObject.SetActive(visible);

    public void OnSoundClick()
    {
        if (!HasUser) return;
        var s = Game.User.Settings;
        s.SetSound(!s.IsSoundEnabled);
    }

    public void OnMusicClick()
    {
        if (!HasUser) return;
        var s = Game.User.Settings;
        s.SetMusic(!s.IsMusicEnabled);
    }

    /// <summary>Stores a new name (cleaned as a name field does); an empty entry brings back the current name.</summary>
    public void OnSubmit(string value) => SubmitName(PlayerName, value);

    internal static void SubmitName(InputField? field, string value)
    {
        if (!HasUser) return;
        var name = PlayerNames.Clean(value);
        var settings = Game.User.Settings;
        if (name.Length > 0 && name != settings.StoredName) settings.SetName(name);
        field?.SetTextWithoutNotify(settings.Name);
    }

    /// <summary>Testers: the level typed in the panel counts as won with a fixed result, without playing it.</summary>
    public void OnLevelCheat()
    {
        if (!Game.HasInstance || Game.Instance.GameLogic is null) return;
        if (!int.TryParse(Level?.text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var lvl) || lvl <= 0) return;
        var request = new LevelEndOperation.Request { lvl = lvl, rs = 1, score = 2000, coins = 100, enemies = 2, time = 100 };
        Game.Logic.Request(new LevelEndOperation(request));
    }
}
