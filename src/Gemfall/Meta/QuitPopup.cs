/*
 * Builds a two-button confirmation on the shared popup base. Ask opens it under the given node,
 * plays the opening sound, shows it and returns it; the "no" button then runs Close, while "yes"
 * runs Quit, which asks the platform to end the game.
 */
using System.Numerics;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>Escape on the Menu asks before the game quits.</summary>
public sealed class QuitPopup : Popup
{
    public const string YesName = "QuitYes";
    public const string NoName = "QuitNo";

    protected override Vector2 PanelSize => new(600, 400);

    protected override void Build()
    {
        Title(Loc.Get("QUIT_TITLE"));
        Text("QuitText", Loc.Get("QUIT_TEXT"), new Vector2(0, 30), 30);
        Button(NoName, Loc.Get("NO"), new Vector2(-130, -110), 220, "ui_button", Close);
        Button(YesName, Loc.Get("YES"), new Vector2(130, -110), 220, "ui_button_green", Quit);
    }

    public static QuitPopup Ask(Node parent)
    {
        var p = Open<QuitPopup>(parent);
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        p.Show(true);
        return p;
    }

    public void Quit()
    {
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        Platform.quit();
    }

    public override void Close()
    {
        // A repeated call on a destroyed popup stops here, before the closing sound could play
        // again.
        if (node.destroyed) return;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        base.Close();
    }
}
