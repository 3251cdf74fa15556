using Quellmoor.Data;

namespace Quellmoor.UI;

/// <summary>The skins-and-themes list and the two unlock windows, through the queue.</summary>
public sealed partial class WindowsController
{
    partial void ShowSkinsAndThemes() => TryDisplayWindow<SkinsAndThemesWindow>(true, Priority.Simple);

    partial void ShowUnlockBall(Item skin) => TryDisplayWindow<UnlockBallWindow>(true, Priority.Simple, w => w.Init(skin));

    partial void ShowThemeUnlock(Item theme) => TryDisplayWindow<UnlockThemeWindow>(true, Priority.Simple, w => w.Init(theme));
}
