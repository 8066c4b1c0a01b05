namespace Gemfall.Runtime;

/// <summary>Breaks texts into lines by the host's text measure.</summary>
public static class TextWrap
{
    /// <summary>The lines of a text broken at spaces, none wider than <paramref name="width"/> unless one word is.</summary>
    public static List<string> Lines(string text, float fontSize, float width, bool bold = false)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Platform.MeasureText(candidate, fontSize, bold) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>The text with line breaks where it must break to fit; a text that fits is returned as it is.</summary>
    public static string Wrap(string text, float fontSize, float width) =>
        Platform.MeasureText(text, fontSize, false) <= width ? text : string.Join("\n", Lines(text, fontSize, width));
}
