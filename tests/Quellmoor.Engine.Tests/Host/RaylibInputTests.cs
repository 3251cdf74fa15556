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

    [Theory]
    // each poll: raylib's button (D down, U up) and the display's count of clicks on the window so far
    [InlineData(0, "D0 U0 U1", 1)]       // a slow click: raylib saw it, the display's count came after
    [InlineData(0, "D1 U1", 1)]          // the display counted a press raylib had shown already (not twice)
    [InlineData(0, "U1 U1", 1)]          // a click over before raylib looked
    [InlineData(0, "U0 D0 U1 U1", 1)]
    [InlineData(0, "U2 U2", 1)]          // two quick clicks between two frames: one press that frame (one edge a frame)
    [InlineData(0, "U1 D1 U2 U3", 3)]    // lost, shown, then lost again
    [InlineData(5, "U5 U5", 0)]          // clicks from before the window opened
    public void A_click_the_display_counted_and_raylib_missed_is_pressed_once(long before, string polls, int presses)
    {
        var input = new InputState();
        var feed = new ClickFeed();
        feed.Begin(before);
        var seen = 0;
        foreach (var poll in polls.Split(' '))
        {
            feed.Feed(input, poll[0] == 'D', long.Parse(poll[1..]));
            input.BeginFrame();
            if (input.PointerDown) seen++;
        }
        Assert.Equal(presses, seen);
        // a frame later, with nothing new, the button is as raylib has it
        feed.Feed(input, false, long.Parse(polls.Split(' ')[^1][1..]));
        input.BeginFrame();
        Assert.False(input.PointerHeld || input.PointerDown, "the button stayed held, or was pressed again, after the last release");
    }
}
