using Raylib_cs;

namespace Quellmoor.Engine.RaylibBackend;

/// <summary>The window as the runtime sees it: its size this frame, its input and its sound.</summary>
public sealed class RaylibPlatform : IPlatform, IAudioPlatform
{
    internal RaylibPlatform(IAudioBackend audio) { Audio = audio; }

    public InputState Input { get; } = new();
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;
    public bool IsHeadless => false;
    public IAudioBackend Audio { get; }
    /// <summary>Read once per frame with the size; false until the window has been seen with the focus.</summary>
    public bool HasFocus { get; private set; }

    /// <summary>Reads the window size once per frame, so that a resize reaches layout and cameras together.</summary>
    internal void RefreshSize()
    {
        ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        HasFocus = Raylib.IsWindowFocused();
    }
}
