namespace Quellmoor.Engine.Host;

/// <summary>What a backend gives the runtime: input, audio, drawing and facts about the machine.</summary>
public interface IPlatform
{
    InputState Input { get; }
    /// <summary>Window size in pixels (the headless host pretends a 540×960 portrait window).</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool IsHeadless { get; }
    /// <summary>Whether the window has the keyboard focus; a host without a window always has it.</summary>
    bool HasFocus => true;
}

public sealed class HeadlessPlatform : IPlatform
{
    public HeadlessPlatform(int width = 540, int height = 960) { ScreenWidth = width; ScreenHeight = height; }
    public InputState Input { get; } = new();
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool IsHeadless => true;
    /// <summary>Set by a test to stand for the window losing and regaining the focus.</summary>
    public bool HasFocus { get; set; } = true;
}
