/*
 * Checks rich-text markup in two stages: parsing it into runs that carry text, colour and link,
 * then laying those runs out in lines of a limited width. The parsing theory flattens the runs
 * into one string, so each row states its whole expectation as text. The layout tests create a
 * HeadlessHost and then replace Platform.textMeasure with ten units per character, which makes
 * each expected width a character count times ten. Link lookup is tested through the label, by
 * converting points of the link's rectangle to world space and back.
 */
using System.Numerics;
using Gemfall.Headless;
using Gemfall.Runtime;
using Xunit;

namespace Gemfall.Tests.Runtime;

public class RichTextTests
{
    /// <summary>
    /// Colour channels are scaled by 255, rounded and printed as two hex digits each. Alpha is left
    /// out, so the row with #00FF0080 expects only #00FF00.
    /// </summary>
    private static string Runs(RichText t) => string.Join(" | ", t.runs.Select(r =>
        r.text + (r.color is { } c ? $" #{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}" : "") + (r.link is { } l ? $" @{l}" : "")));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("our <link=\"a\"><color=#1A88FF>Terms</color></link> now", "our  | Terms #1A88FF @a |  now")]
    [InlineData("<color=#FF0000>red <link=b>both</link></color>", "red  #FF0000 | both #FF0000 @b")]
    [InlineData("<color=\"#00FF0080\">half</color>", "half #00FF00")]
    [InlineData("a < b and <b>bold</b>", "a < b and <b>bold</b>")]          // not our tags: shown as written
    [InlineData("<color=red>x</color>", "<color=red>x")]                      // a colour that is not hex is not a tag
    [InlineData("stray</link></color> end", "stray |  end")]                  // closing tags with nothing open are dropped
    [InlineData("<link=\"x\">open to the end", "open to the end @x")]
    [InlineData("no close <link=\"x\"", "no close <link=\"x\"")]
    public void Markup_becomes_runs_of_text_colour_and_link(string markup, string runs)
    {
        var t = RichText.Parse(markup);
        Assert.Equal(runs, Runs(t));
        // Tags shown as written must stay in the plain text, while recognised ones must be gone
        // from it.
        Assert.Equal(string.Concat(t.runs.Select(r => r.text)), t.plainText);
    }

    [Fact]
    public void Lines_break_at_spaces_to_the_width_and_every_link_is_found_where_it_is_laid_out()
    {
        new HeadlessHost();
        Platform.textMeasure = (text, size, bold) => text.Length * 10f;
        var label = new LabelNode("L") { sizeDelta = new Vector2(120, 100), fontSize = 20 };
        Engine.root.AddChild(label);
        label.SetRichText("one two <link=\"t\">three four</link> five\nsix");

        var lines = label.RichLines();
        // With a width of 120, "one two three" would need 130, so the line breaks before "three";
        // "three four five" would need 150. The space at a break belongs to neither line, and the
        // newline ends the third line early.
        Assert.Equal(["one two", "three four", "five", "six"], lines.Select(l => string.Concat(l.pieces.Select(p => p.text))));
        Assert.Equal([70f, 100f, 40f, 30f], lines.Select(l => l.width));
        var linkPiece = Assert.Single(lines[1].pieces);
        Assert.Equal(("three four", 0f, 100f, "t"), (linkPiece.text, linkPiece.x, linkPiece.width, linkPiece.link));

        var (min, max) = label.LinkRect("t")!.Value;
        Assert.Equal("t", label.LinkAt(label.LocalToWorld((min + max) / 2)));
        // Five units past the right edge is still on the link's line but outside its piece, so no
        // link is found.
        Assert.Null(label.LinkAt(label.LocalToWorld(new Vector2(max.X + 5, (min.Y + max.Y) / 2))));
        Assert.Null(label.LinkAt(label.LocalToWorld(new Vector2((min.X + max.X) / 2, max.Y + 12))));   // on the line above

        // A plain text set later replaces the rich one.
        label.text = "plain";
        Assert.Empty(label.RichLines());
        Assert.Null(label.LinkAt(label.LocalToWorld((min + max) / 2)));
    }

    [Fact]
    public void A_word_wider_than_the_label_has_a_line_of_its_own()
    {
        new HeadlessHost();
        Platform.textMeasure = (text, size, bold) => text.Length * 10f;
        var t = RichText.Parse("a <color=#FFFFFF>unbreakable</color> b");
        var lines = t.Layout(20, false, 50);
        // The long word measures 110 against a limit of 50 and is kept whole rather than split.
        Assert.Equal(["a", "unbreakable", "b"], lines.Select(l => string.Concat(l.pieces.Select(p => p.text))));
        // Asking again with the same arguments must return the same list object, not merely an
        // equal one.
        Assert.Same(lines, t.Layout(20, false, 50));
    }
}
