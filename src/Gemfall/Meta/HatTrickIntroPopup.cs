/*
 * Builds and shows a popup explaining the win streak, with two shines turning behind its badge.
 * Build does all the setup and calls Show itself, so no separate initialising call is needed.
 * Update then turns the shines, and both buttons lead to Close, which removes the node.
 */
using System.Numerics;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>Explains the win streak while the player has none: what three wins in a row bring.</summary>
public sealed class HatTrickIntroPopup : Popup
{
    public const string CloseName = "HatTrickIntroClose";
    public const string OkName = "HatTrickIntroOk";

    public readonly ImageNode[] shineRect = new ImageNode[2];
    /// <summary>
    /// Running angles for the two shines, kept here and copied to the nodes by Update.
    /// </summary>
    public readonly float[] rotShine = new float[2];

    protected override Vector2 PanelSize => new(640, 760);

    protected override void Build()
    {
        Title(Loc.Get("HAT_TRICK_TITLE"));
        for (var i = 0; i < 2; i++)
        {
            // The second shine is smaller and fainter: 300 wide at alpha 0.6 for i = 0, 240 wide
            // at alpha 0.4 for i = 1.
            shineRect[i] = new ImageNode("HatTrickIntroShine" + (i + 1), "ui_shine") { anchoredPosition = new Vector2(0, 160), sizeDelta = new Vector2(300 - 60 * i, 300 - 60 * i), tint = Rgba.White.WithAlpha(0.6f - 0.2f * i) };
            shineRect[i].SetParent(popupRect);
        }
        popupRect.AddChild(new ImageNode("HatTrickIntroBadge", "hat_trick") { anchoredPosition = new Vector2(0, 160), sizeDelta = new Vector2(170, 170) });
        var slots = popupRect.AddChild(new Node("HatTrickIntroSlots") { anchoredPosition = new Vector2(0, -20), sizeDelta = new Vector2(420, 110) });
        HatTrickSlots.Build(slots, "HatTrickIntro", 130, 90);
        // between the boosters and the button; a longer text takes a smaller font
        var text = Text("HatTrickIntroText", "", new Vector2(0, -146), 27, 470);
        // The label is created empty and given its full box first; the text goes in through
        // SetFitted afterwards, with 27 as the starting size.
        text.sizeDelta = new Vector2(470, 146);
        SetFitted(text, Loc.Get("HAT_TRICK_INTRO"), 27);
        Button(OkName, Loc.Get("OK"), new Vector2(0, -270), 260, "ui_button_green", Close);
        CloseButton(CloseName, Close);
        Show(true);
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
    }

    public override void Update()
    {
        base.Update();
        var dt = GameTime.deltaTime;
        rotShine[0] += 10 * dt;
        // The opposite sign and different speed keep the shines from turning as one: after two
        // seconds they stand at 20 and -30.
        rotShine[1] -= 15 * dt;
        for (var i = 0; i < 2; i++) shineRect[i].rotation = rotShine[i];
    }

    public override void Close()
    {
        // Stops a second call from playing the tap sound again on a popup that is already gone.
        if (node.destroyed) return;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        node.Destroy();
    }
}
