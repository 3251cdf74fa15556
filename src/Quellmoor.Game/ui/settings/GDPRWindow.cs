using Quellmoor.Content;
using Quellmoor.Core;
using Quellmoor.Data;
using Quellmoor.Engine;
using Quellmoor.Engine.Storage;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>
/// Asks for consent before the first game: two links open the documents in the system browser, and Accept stores
/// the consent ("gdpr" = "1"), so the window is not shown again. The back key cannot close it.
/// </summary>
public sealed class GDPRWindow : AbstractWindow
{
    public Text? Title, Desc, TermText1, TermText2, BtnOkText;
    public Button? TermButton1, TermButton2, BtnOk;

    protected override void OnAwake()
    {
        base.OnAwake();
        BackAvaialable = false;
    }

    protected override void OnStart()
    {
        base.OnStart();
        BtnOk?.onClick.AddListener(OnSubmit);
        TermButton1?.onClick.AddListener(() => ConsentDocuments.Open(Settings?.gdpr_term1, ConsentDocuments.TERMS_COPY));
        TermButton2?.onClick.AddListener(() => ConsentDocuments.Open(Settings?.gdpr_term2, ConsentDocuments.PRIVACY_COPY));
        if (Title is not null) Title.text = L(LocalizationKeys.GdprTitle);
        if (Desc is not null) Desc.text = L(LocalizationKeys.GdprDesc);
        if (TermText1 is not null) TermText1.text = L(LocalizationKeys.GdprTerm1);
        if (TermText2 is not null) TermText2.text = L(LocalizationKeys.GdprTerm2);
        if (BtnOkText is not null) BtnOkText.text = L(LocalizationKeys.GdprBtn);
        BackAvaialable = false;
    }

    private static Settings? Settings => Game.HasInstance ? Game.Instance.StaticData?.Settings : null;

    public void OnSubmit()
    {
        PlayerPrefs.SetString(UserData.GDPR_KEY, "1");
        Hide();
    }
}
