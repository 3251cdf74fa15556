using Quellmoor.Engine.Input;
using Quellmoor.Engine.RaylibBackend;

namespace Quellmoor.Engine.Tests.Host;

/// <summary>How the window backend turns one poll of a key into the frame's edges, a slow machine's quick taps included.</summary>
public sealed class RaylibInputTests
{
    [Theory]
    // held before, down now, in raylib's queue of presses | this frame: down, up, held | next frame: held
    [InlineData(false, false, true, true, true, true, false)]    // tapped and let go between two frames
    [InlineData(false, true, true, true, false, true, true)]     // pressed and still down
    [InlineData(true, true, false, false, false, true, true)]    // held all along
    [InlineData(true, true, true, true, true, true, true)]       // let go and pressed again between two frames
    [InlineData(true, false, false, false, true, false, false)]  // let go
    [InlineData(true, false, true, true, true, true, false)]     // let go, tapped and let go again
    [InlineData(false, false, false, false, false, false, false)]
    public void A_press_in_the_queue_is_seen_this_frame_however_short_it_was(bool heldBefore, bool downNow, bool queued,
        bool down, bool up, bool held, bool heldNext)
    {
        var input = new InputState();
        input.SetKey(KeyCode.Space, heldBefore);
        input.BeginFrame();
        input.BeginFrame();

        RaylibInput.FeedKey(input, KeyCode.Space, downNow, queued);
        input.BeginFrame();
        Assert.Equal((down, up, held), (input.GetKeyDown(KeyCode.Space), input.GetKeyUp(KeyCode.Space), input.GetKey(KeyCode.Space)));

        RaylibInput.FeedKey(input, KeyCode.Space, downNow, pressed: false);
        input.BeginFrame();
        Assert.Equal(heldNext, input.GetKey(KeyCode.Space));
        Assert.False(input.GetKeyDown(KeyCode.Space), "one press gave two frames of its edge");
    }
}
