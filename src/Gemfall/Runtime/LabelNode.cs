using System.Numerics;

namespace Gemfall.Runtime;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Its preferred width comes from the host's text measure.</summary>
public class LabelNode : Node
{
    public LabelNode(string name = "Label", string text = "") : base(name) { plain = text; }

    private string plain;
    private int number;
    private bool showsNumber;
    private string? numberText;

    /// <summary>The text shown; for a label showing a number, that number's digits (made on first request).</summary>
    public string text
    {
        get
        {
            if (!showsNumber) return plain;
            return numberText ??= number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        set
        {
            plain = value;
            showsNumber = false;
            numberText = null;
        }
    }

    /// <summary>
    /// Shows a whole number. Counters that change every frame of a busy turn (score, moves, objectives)
    /// use this: the digits are drawn from <see cref="Characters"/>, so no string is made unless
    /// <see cref="text"/> is read.
    /// </summary>
    public void SetNumber(int value)
    {
        if (showsNumber && value == number) return;
        number = value;
        showsNumber = true;
        numberText = null;
    }

    /// <summary>Longest number text: an int's digits and its sign.</summary>
    public const int NumberChars = 11;

    /// <summary>The characters to draw; a number is written into <paramref name="scratch"/> (at least <see cref="NumberChars"/> long).</summary>
    public ReadOnlySpan<char> Characters(Span<char> scratch)
    {
        if (!showsNumber) return plain;
        if (numberText != null) return numberText;
        number.TryFormat(scratch, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
        return scratch[..written];
    }
    public float fontSize = 30;
    public bool bold;
    public Rgba color = Rgba.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>Extra spacing between characters, in label units.</summary>
    public float characterSpacing;
    /// <summary>Draws a dark outline behind the glyphs, for text over busy art.</summary>
    public bool outline = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.18f;

    /// <summary>
    /// Coloured runs and link spans, drawn in place of <see cref="text"/> and broken into lines at the
    /// label's width; <see cref="text"/> then holds the same text without markup.
    /// </summary>
    public RichText? richText { get; private set; }

    /// <summary>Shows rich text markup (colour and link tags).</summary>
    public void SetRichText(string markup) => SetRichText(RichText.Parse(markup));

    /// <summary>Shows rich text already read (it may be shared by several labels).</summary>
    public void SetRichText(RichText rich)
    {
        richText = rich;
        text = rich.plainText;
    }

    /// <summary>True while the label shows its rich text (a later plain <see cref="text"/> replaces it).</summary>
    public bool ShowsRichText => richText != null && !showsNumber && ReferenceEquals(richText.plainText, plain);

    /// <summary>The rich text's lines at the label's size and width; empty for a plain label.</summary>
    public IReadOnlyList<RichLine> RichLines() =>
        ShowsRichText ? richText!.Layout(fontSize, bold, sizeDelta.X, characterSpacing) : Array.Empty<RichLine>();

    /// <summary>Top of the first line's glyphs in local units: the lines sit centred in the label's rectangle.</summary>
    public float FirstLineTop(int lineCount)
    {
        var (min, max) = LocalRect;
        var lineHeight = fontSize * LineSpacing;
        return (min.Y + max.Y) / 2 + lineCount * lineHeight / 2 - (lineHeight - fontSize) / 2;
    }

    /// <summary>Left end of a line of a width, in local units, by the label's alignment.</summary>
    public float LineLeft(float lineWidth)
    {
        var (min, max) = LocalRect;
        return align switch
        {
            TextAlign.Left => min.X,
            TextAlign.Right => max.X - lineWidth,
            _ => (min.X + max.X - lineWidth) / 2,
        };
    }

    /// <summary>The link drawn under a screen point, or null (also for a plain label).</summary>
    public string? LinkAt(Vector2 screenPoint)
    {
        var lines = RichLines();
        if (lines.Count == 0) return null;
        var p = WorldToLocal(screenPoint);
        var lineHeight = fontSize * LineSpacing;
        var top = FirstLineTop(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var centre = top - i * lineHeight - fontSize / 2;
            if (MathF.Abs(p.Y - centre) > lineHeight / 2) continue;
            var left = LineLeft(lines[i].width);
            foreach (var piece in lines[i].pieces)
                if (piece.link != null && p.X >= left + piece.x && p.X < left + piece.x + piece.width) return piece.link;
        }
        return null;
    }

    /// <summary>Where the first piece of a link is drawn, as a local rectangle; null when the label has no such link.</summary>
    public (Vector2 min, Vector2 max)? LinkRect(string link)
    {
        var lines = RichLines();
        var lineHeight = fontSize * LineSpacing;
        var top = FirstLineTop(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var left = LineLeft(lines[i].width);
            foreach (var piece in lines[i].pieces)
                if (piece.link == link)
                    return (new Vector2(left + piece.x, top - i * lineHeight - fontSize), new Vector2(left + piece.x + piece.width, top - i * lineHeight));
        }
        return null;
    }

    public float PreferredWidth => Platform.MeasureText(text, fontSize, bold) + Math.Max(0, text.Length - 1) * characterSpacing;
}
