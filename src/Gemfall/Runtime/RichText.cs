using System.Globalization;
using System.Text;

namespace Gemfall.Runtime;

/// <summary>
/// Text with colour and link spans: the markup <c>&lt;color=#1A88FF&gt;…&lt;/color&gt;</c> and
/// <c>&lt;link="address"&gt;…&lt;/link&gt;</c>, nested in any order. A tag that is not one of these is
/// shown as written; a closing tag with nothing open is dropped. The layout breaks lines at spaces to a
/// width with the host's text measure, and is what both drawing and tapping use, so a tap lands on the
/// link the player sees.
/// </summary>
public sealed class RichText
{
    public IReadOnlyList<TextRun> runs { get; }
    /// <summary>The text without its markup.</summary>
    public string plainText { get; }

    private readonly int[] runStarts;
    private (float size, bool bold, float width, float spacing, Delegate measure)? laidOutFor;
    private IReadOnlyList<RichLine> lines = Array.Empty<RichLine>();

    private RichText(List<TextRun> runs)
    {
        this.runs = runs;
        runStarts = new int[runs.Count];
        var b = new StringBuilder();
        for (var i = 0; i < runs.Count; i++)
        {
            runStarts[i] = b.Length;
            b.Append(runs[i].text);
        }
        plainText = b.ToString();
    }

    public static RichText Parse(string markup)
    {
        var runs = new List<TextRun>();
        var colours = new Stack<Rgba>();
        var links = new Stack<string>();
        var text = new StringBuilder();

        void Flush()
        {
            if (text.Length == 0) return;
            runs.Add(new TextRun(text.ToString(), colours.Count > 0 ? colours.Peek() : null, links.Count > 0 ? links.Peek() : null));
            text.Clear();
        }

        for (var i = 0; i < markup.Length; i++)
        {
            var c = markup[i];
            var close = c == '<' ? markup.IndexOf('>', i + 1) : -1;
            if (close < 0)
            {
                text.Append(c);
                continue;
            }
            var tag = markup.AsSpan(i + 1, close - i - 1);
            if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                colours.TryPop(out _);
            }
            else if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                links.TryPop(out _);
            }
            else if (Value(tag, "color") is { } colourText && TryColour(colourText, out var colour))
            {
                Flush();
                colours.Push(colour);
            }
            else if (Value(tag, "link") is { } link)
            {
                Flush();
                links.Push(link);
            }
            else
            {
                text.Append(c);
                continue;
            }
            i = close;
        }
        Flush();
        return new RichText(runs);
    }

    /// <summary>The value of a tag "name=value" or "name=\"value\"", or null when the tag is another.</summary>
    private static string? Value(ReadOnlySpan<char> tag, string name)
    {
        if (tag.Length <= name.Length || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase) || tag[name.Length] != '=') return null;
        var v = tag[(name.Length + 1)..];
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.ToString();
    }

    /// <summary>#RRGGBB or #RRGGBBAA.</summary>
    private static bool TryColour(string text, out Rgba colour)
    {
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        colour = Rgba.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// The lines at a font size and weight, broken at spaces (and at line breaks) to fit
    /// <paramref name="width"/>; a word longer than the width has a line of its own. Kept until asked
    /// for another size, width or measure, so drawing it every frame costs nothing.
    /// </summary>
    public IReadOnlyList<RichLine> Layout(float fontSize, bool bold, float width, float characterSpacing = 0)
    {
        var measure = Platform.textMeasure;
        var key = (fontSize, bold, width, characterSpacing, (Delegate)measure);
        if (laidOutFor is { } k && k.Equals(key)) return lines;
        lines = Lay(measure, fontSize, bold, width, characterSpacing);
        laidOutFor = key;
        return lines;
    }

    // Apart from Layout: the measure's closure would otherwise be made on every call, the cached ones too.
    private List<RichLine> Lay(Func<string, float, bool, float> measure, float fontSize, bool bold, float width, float characterSpacing)
    {
        float W(int start, int end) => end <= start ? 0
            : measure(plainText[start..end], fontSize, bold) + (end - start - 1) * characterSpacing;

        var result = new List<RichLine>();
        var paragraphStart = 0;
        while (paragraphStart <= plainText.Length)
        {
            var paragraphEnd = plainText.IndexOf('\n', paragraphStart);
            if (paragraphEnd < 0) paragraphEnd = plainText.Length;
            var lineStart = paragraphStart;
            var lineEnd = -1;
            var wordStart = paragraphStart;
            while (wordStart <= paragraphEnd)
            {
                var space = plainText.IndexOf(' ', wordStart, paragraphEnd - wordStart);
                var wordEnd = space < 0 ? paragraphEnd : space;
                if (lineEnd >= 0 && W(lineStart, wordEnd) > width)
                {
                    result.Add(Line(lineStart, lineEnd, W, characterSpacing));
                    lineStart = wordStart;
                }
                lineEnd = wordEnd;
                wordStart = wordEnd + 1;
            }
            result.Add(Line(lineStart, Math.Max(lineStart, lineEnd), W, characterSpacing));
            paragraphStart = paragraphEnd + 1;
        }
        return result;
    }

    private RichLine Line(int start, int end, Func<int, int, float> w, float spacing)
    {
        var pieces = new List<RichPiece>();
        for (var r = 0; r < runs.Count; r++)
        {
            var runStart = runStarts[r];
            var runEnd = runStart + runs[r].text.Length;
            var from = Math.Max(start, runStart);
            var to = Math.Min(end, runEnd);
            if (to <= from) continue;
            var x = from > start ? w(start, from) + spacing : 0;
            pieces.Add(new RichPiece(plainText[from..to], x, w(from, to), runs[r].color, runs[r].link));
        }
        return new RichLine(pieces, w(start, end));
    }
}
