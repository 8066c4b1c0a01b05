/*
 * Checks the path from raw touch, wheel and key feeds to clicks, scrolling and text editing. Feeds
 * are queued by TouchInput and KeyInput and take effect when a frame runs, so the tests feed
 * input, step frames and then look at the nodes. Buttons, a scroll view and an input field are
 * placed at known screen positions, and the points pressed are worked out from those. Click tests
 * count through one shared counter.
 */
using System.Numerics;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class PointerTests : RuntimeTest
{
    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(270, 700);

    /// <summary>
    /// xUnit creates a new instance for each test case, so the count starts at zero.
    /// </summary>
    private int clicks;

    private ButtonNode Button()
    {
        var b = Box(Engine.root, new ButtonNode("ok"), 270, 480, 200, 100);
        b.onClick = () => clicks++;
        return b;
    }

    // Each frame lists the raw feeds the host made before it: 'D' down, 'U' up.
    [Theory]
    [InlineData(new[] { "D", "", "U", "" }, new[] { TouchPhase.Down, TouchPhase.Hold, TouchPhase.Up, TouchPhase.Off })]
    [InlineData(new[] { "DU", "", "" }, new[] { TouchPhase.Down, TouchPhase.Up, TouchPhase.Off })]
    [InlineData(new[] { "D", "UD", "", "U" }, new[] { TouchPhase.Down, TouchPhase.Up, TouchPhase.Down, TouchPhase.Up })]
    [InlineData(new[] { "D", "UDU", "", "" }, new[] { TouchPhase.Down, TouchPhase.Up, TouchPhase.Down, TouchPhase.Up })]
    [InlineData(new[] { "", "D", "D" }, new[] { TouchPhase.Off, TouchPhase.Down, TouchPhase.Hold })]
    public void Every_press_and_release_gets_a_frame_of_its_own(string[] feeds, TouchPhase[] expected)
    {
        var seen = new List<TouchPhase>();
        foreach (var frame in feeds)
        {
            foreach (var f in frame) TouchInput.Feed(f == 'D', OnButton);
            Frames();
            seen.Add(TouchInput.phase);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_button_clicks_only_when_released_on_itself()
    {
        var b = Button();
        Tap(OnButton);
        Assert.Equal(1, clicks);

        Press(OnButton);
        Assert.True(b.pressed);
        MoveTo(OffButton);
        Assert.False(b.pressed);
        Release(OffButton);
        Assert.Equal(1, clicks);

        // A press that began off the button must not click it, even when released on it.
        Press(OffButton);
        MoveTo(OnButton);
        Release(OnButton);
        Assert.Equal(1, clicks);

        // Out and back in before the release still counts.
        Press(OnButton);
        MoveTo(OffButton);
        MoveTo(OnButton);
        Assert.True(b.pressed);
        Release(OnButton);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks()
    {
        Button();
        TouchInput.Feed(true, OnButton);
        TouchInput.Feed(false, OnButton);
        Frames();
        // The first frame sees only the press; the queued release arrives in the second and makes
        // the click.
        Assert.Equal(0, clicks);
        Frames();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void No_click_when_something_covers_the_button_before_release_or_it_is_disabled_or_hidden()
    {
        var b = Button();
        Press(OnButton);
        // Added last and as large as the screen, the cover takes the hit at release, so the button
        // is no longer under the pointer.
        var cover = Box(Engine.root, "cover", 270, 480, 540, 960);
        Release(OnButton);
        Assert.Equal(0, clicks);
        cover.Destroy();

        b.interactable = false;
        Press(OnButton);
        Assert.False(b.pressed);
        Release(OnButton);
        Assert.Equal(0, clicks);
        b.interactable = true;

        Press(OnButton);
        b.visible = false;
        Release(OnButton);
        b.visible = true;
        Assert.Equal(0, clicks);

        Press(OnButton);
        // The pressed node is gone at release, which must neither click nor throw.
        b.Destroy();
        Release(OnButton);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_tap_on_a_hit_target_inside_a_button_clicks_the_button()
    {
        var b = Button();
        // The icon sits at the button's centre and takes the hit itself, so the click has to pass
        // up to the button around it.
        Box(b, new ImageNode("icon"), 100, 50, 40, 40);
        Tap(OnButton);
        Assert.Equal(1, clicks);
    }

    private static ScrollViewNode ScrollView(out ButtonNode item, Action onClick)
    {
        // A 200 high viewport centred at (270, 480) over 500 units of content.
        var view = Box(Engine.root, new ScrollViewNode(), 270, 480, 300, 200);
        view.contentHeight = 500;
        // Anchored to the top of the content with its centre 50 below it, the item moves with the
        // content as it scrolls.
        item = view.content.AddChild(new ButtonNode("item") { anchorMin = new(0.5f, 1), anchorMax = new(0.5f, 1), anchoredPosition = new(0, -50), sizeDelta = new(100, 60) });
        item.onClick = onClick;
        return view;
    }

    [Fact]
    public void Dragging_scrolls_the_content_within_its_range_and_cancels_the_press()
    {
        var view = ScrollView(out var item, () => clicks++);
        // Content of 500 less the viewport's 200 leaves 300 to scroll.
        Assert.Equal(300, view.maxOffset);
        var start = new Vector2(270, 530); // on the item, 50 below the viewport top
        Press(start);
        Assert.True(item.pressed);
        // A movement of 5 is too small to count as a drag, so the view stays still.
        MoveTo(start + new Vector2(0, 5));
        Assert.Equal(0, view.scrollOffset);
        MoveTo(start + new Vector2(0, 120));
        // Once dragging, the offset follows the whole distance from the press, including the first
        // few units, and the item loses its press.
        Assert.Equal(120, view.scrollOffset, 3);
        Assert.False(item.pressed);
        MoveTo(start + new Vector2(0, 900));
        Assert.Equal(300, view.scrollOffset, 3);
        // The normalized position is 0 at the bottom end of the content.
        Assert.Equal(0, view.verticalNormalizedPosition, 3);
        MoveTo(start + new Vector2(0, -900));
        Assert.Equal(0, view.scrollOffset, 3);
        // The pointer is back over the item at offset 0, yet the earlier drag still rules out a
        // click.
        Release(start);
        Assert.Equal(0, clicks);

        // Without a drag the item under the finger clicks.
        Tap(start);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer_and_content_outside_does_not_hit()
    {
        var view = ScrollView(out var item, () => clicks++);
        TouchInput.FeedPosition(new Vector2(270, 480));
        TouchInput.FeedWheel(-2);
        Frames();
        // A negative wheel value scrolls down the content, by wheelStep per notch. The 5 notches
        // back exceed the 2 taken, so the offset stops at 0.
        Assert.Equal(2 * view.wheelStep, view.scrollOffset, 3);
        TouchInput.FeedWheel(5);
        Frames();
        Assert.Equal(0, view.scrollOffset);
        // This point lies above the viewport, whose top is at 580, so the wheel has no view to
        // scroll.
        TouchInput.FeedPosition(new Vector2(270, 900));
        TouchInput.FeedWheel(-1);
        Frames();
        Assert.Equal(0, view.scrollOffset);

        // Scrolled up by 100, the item's centre sits 50 above the viewport: clipped away.
        view.scrollOffset = 100;
        // The item's centre moved from 530 to 630 and the viewport ends at 580.
        Assert.Null(Engine.HitTest(new Vector2(270, 630)));
        view.ScrollTo(item);
        Assert.Equal(0, view.scrollOffset); // as close to the centre as the range allows
        view.contentHeight = 1000;
        view.ScrollTo(view.content.AddChild(new Node("deep") { anchorMin = new(0.5f, 1), anchorMax = new(0.5f, 1), anchoredPosition = new(0, -700) }));
        // Centring a node 700 down in a 200 high viewport needs an offset of 700 - 100 = 600,
        // within the new limit of 800.
        Assert.Equal(600, view.scrollOffset, 3);
    }

    [Fact]
    public void An_input_field_takes_keys_while_focused()
    {
        var field = Box(Engine.root, new InputFieldNode("name") { maxLength = 4, placeholder = "Name" }, 270, 480, 300, 60);
        var changes = new List<string>();
        var ended = new List<string>();
        var submitted = new List<string>();
        field.onValueChanged = changes.Add;
        field.onEndEdit = ended.Add;
        field.onSubmit = submitted.Add;
        Assert.Equal("Name", field.displayText);

        // Typed before the field has focus, so the text is dropped and not kept for later.
        KeyInput.FeedText("ignored");
        Frames();
        Assert.Equal("", field.text);

        Tap(new Vector2(270, 480));
        Assert.True(field.focused);
        KeyInput.FeedText("ab");
        KeyInput.FeedKey(EditKey.Backspace);
        KeyInput.FeedText("cdefg");
        Frames();
        Assert.Equal("acde", field.text);
        // Changes are reported per character, the backspace included, and f and g report nothing
        // because the field is full at 4.
        Assert.Equal(["a", "ab", "a", "ac", "acd", "acde"], changes);

        // Home and Delete remove the a, then End and Left put the caret before the e, so X gives
        // "cdXe". Enter ends the edit, which is why the Y queued behind it in the same frame is
        // lost.
        KeyInput.FeedKey(EditKey.Home);
        KeyInput.FeedKey(EditKey.Delete);
        KeyInput.FeedKey(EditKey.End);
        KeyInput.FeedKey(EditKey.Left);
        KeyInput.FeedText("X");
        KeyInput.FeedKey(EditKey.Enter);
        KeyInput.FeedText("Y");
        Frames();
        Assert.Equal("cdXe", field.text);
        Assert.Equal(["cdXe"], submitted);
        Assert.Equal(["cdXe"], ended);
        Assert.False(field.focused);

        // Escape puts back the text the edit began with; a press elsewhere ends the edit too.
        field.Focus();
        KeyInput.FeedKey(EditKey.Backspace);
        KeyInput.FeedKey(EditKey.Escape);
        Frames();
        Assert.Equal("cdXe", field.text);
        field.Focus();
        Tap(new Vector2(10, 10));
        Assert.False(field.focused);
        // The three entries come from Enter, Escape and the tap outside; Escape reports the
        // restored text.
        Assert.Equal(["cdXe", "cdXe", "cdXe"], ended);
    }

    /// <summary>
    /// Characters are filtered one by one: a minus is kept only at the start and a decimal point
    /// only once, and only in decimal fields. Thus "-1a-2.5.0" loses the a, the second minus and
    /// the second point, leaving "-12.50".
    /// </summary>
    [Theory]
    [InlineData(InputFieldNode.ContentType.Standard, "-1a.5.", "-1a.5.")]
    [InlineData(InputFieldNode.ContentType.IntegerNumber, "-1a-2.5", "-125")]
    [InlineData(InputFieldNode.ContentType.DecimalNumber, "-1a-2.5.0", "-12.50")]
    public void Number_fields_keep_only_numbers(InputFieldNode.ContentType type, string typed, string expected)
    {
        var field = Box(Engine.root, new InputFieldNode("n") { contentType = type }, 270, 480, 300, 60);
        field.Focus();
        KeyInput.FeedText(typed);
        Frames();
        Assert.Equal(expected, field.text);
    }
}
