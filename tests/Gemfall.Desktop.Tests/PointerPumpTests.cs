using System.Numerics;
using Gemfall.Desktop.Host;
using Xunit;

namespace Gemfall.Desktop.Tests;

/// <summary>The button polled several times a frame, handed to the frames one change at a time.</summary>
public class PointerPumpTests
{
    private static readonly Vector2 A = new(10, 20), B = new(300, 400);

    /// <summary>Polls: 'd' down, 'u' up, '|' a frame; returns the frames' button states as 'd'/'u'.</summary>
    private static string Frames(string polls)
    {
        var pump = new PointerPump();
        var seen = "";
        foreach (var c in polls)
        {
            if (c == '|') seen += pump.Frame().down ? 'd' : 'u';
            else pump.Poll(c == 'd', A);
        }
        return seen;
    }

    [Theory]
    [InlineData("u|u|", "uu")]
    [InlineData("ud|d|du|u|", "ddu" + "u")]   // a press held over frames, then let go
    [InlineData("udu|u|u|", "duu")]          // a click between two frames: down for one frame, up the next
    [InlineData("dd|dud|d|d|", "dudd")]      // let go and pressed again between frames: the frames see both
    [InlineData("ududud|||||", "dudud")]     // three clicks in one wait: each gets its frames
    [InlineData("ud|uu|uuu|", "duu")]
    public void No_change_of_the_button_is_lost_and_a_frame_takes_one(string polls, string frames)
    {
        Assert.Equal(frames, Frames(polls));
    }

    [Fact]
    public void A_burst_beyond_what_the_pump_keeps_still_ends_in_the_buttons_state()
    {
        var pump = new PointerPump();
        for (var i = 0; i < 21; i++) pump.Poll(i % 2 == 0, A);
        var last = false;
        for (var f = 0; f < 12; f++) last = pump.Frame().down;
        Assert.True(last);
        pump.Poll(false, A);
        Assert.False(pump.Frame().down);
    }

    [Fact]
    public void A_quick_click_lands_where_it_was_pressed_and_the_pointer_then_follows_the_mouse()
    {
        var pump = new PointerPump();
        pump.Poll(true, A);
        pump.Poll(false, A);
        pump.Poll(false, B);
        Assert.Equal((true, A), pump.Frame());
        Assert.Equal((false, B), pump.Frame());
        pump.Poll(false, A);
        Assert.Equal((false, A), pump.Frame());
    }
}
