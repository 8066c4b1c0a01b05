namespace Gemfall.Runtime;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Its preferred width comes from the host's text measure.</summary>
public class LabelNode : Node
{
    public LabelNode(string name = "Label", string text = "") : base(name) { this.text = text; }

    public string text;
    public float fontSize = 30;
    public bool bold;
    public Rgba color = Rgba.White;
    public TextAlign align = TextAlign.Center;
    /// <summary>Extra spacing between characters, in label units.</summary>
    public float characterSpacing;
    /// <summary>Draws a dark outline behind the glyphs, for text over busy art.</summary>
    public bool outline = true;

    public float PreferredWidth => Platform.MeasureText(text, fontSize, bold) + Math.Max(0, text.Length - 1) * characterSpacing;
}
