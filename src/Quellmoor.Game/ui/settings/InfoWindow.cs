using Quellmoor.Content;
using Quellmoor.Engine.UI;

namespace Quellmoor.UI;

/// <summary>One message and an OK button (the window's close object); shown above every other window.</summary>
public sealed class InfoWindow : AbstractWindow
{
    public Text? Desc;
    public Text? BtnOkText;
    public string text = "";

    /// <summary>The message; the window manager sets it before the window starts.</summary>
    public void Init(string message) => text = message ?? "";

    protected override void OnStart()
    {
        base.OnStart();
        if (Desc is not null) Desc.text = text;
        if (BtnOkText is not null) BtnOkText.text = L(LocalizationKeys.Ok);
    }
}
