using System.Numerics;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>A short message with an OK button: why a level cannot be opened, for one.</summary>
public sealed class MessagePopup : Popup
{
    public const string OkName = "MessageOk";

    public LabelNode titleText = null!;
    public LabelNode messageText = null!;

    protected override Vector2 PanelSize => new(660, 460);

    protected override void Build()
    {
        titleText = Title("");
        messageText = Text("MessageText", "", new Vector2(0, 30), 26);
        Button(OkName, Loc.Get("OK"), new Vector2(0, -130), 220, "ui_button_green", Close);
    }

    public static MessagePopup Show(Node parent, string title, string message)
    {
        var p = Open<MessagePopup>(parent);
        p.titleText.text = title;
        p.messageText.text = Wrap(message, 44);
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        p.Show(true);
        return p;
    }

    public override void Close()
    {
        if (node.destroyed) return;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        base.Close();
    }

    /// <summary>Breaks a long one-line reason at spaces so it fits the panel.</summary>
    internal static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return string.Join("\n", lines);
    }
}
