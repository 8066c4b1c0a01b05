/*
 * Builds a panel with empty labels, which the static Show fills in before revealing it; the OK
 * button runs Close, which plays a sound and then hands over to the base class.
 */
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
        // Build must have run by the time Open returns, because the labels are null until then.
        var p = Open<MessagePopup>(parent);
        p.titleText.text = title;
        SetWrapped(p.messageText, message);
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        p.Show(true);
        return p;
    }

    public override void Close()
    {
        // A call after the node is destroyed ends here, without a second closing sound.
        if (node.destroyed) return;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        base.Close();
    }
}
