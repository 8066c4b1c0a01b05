using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// A popup with the three pre-level booster slots (the pre-level and the lose popup). A slot arms its
/// booster for the next level through <see cref="StaticData.usedBoosters"/>; an empty one offers to buy
/// some first. Below <see cref="GameSettings.minLevelBooster"/> every slot shows a lock and ignores taps.
/// </summary>
public abstract class BoosterPopup : Popup
{
    public const float SlotSize = 132;

    public SpriteManager _SM = SpriteManager.instance;
    public readonly ImageNode[] boosterImgs = new ImageNode[3];
    public readonly ImageNode[] boosterBgImgs = new ImageNode[3];
    public readonly ButtonNode[] boosterRects = new ButtonNode[3];
    public readonly LabelNode[] boosterTxts = new LabelNode[3];
    public readonly ImageNode[] boosterImgChecks = new ImageNode[3];
    /// <summary>Entry 0: the slot's background when not armed; entry 1: when armed.</summary>
    public Rgba[] boosterBgColors = { Rgba.FromBytes(0xE4, 0xDC, 0xFF), Rgba.FromBytes(0xB8, 0xF0, 0x9A) };
    /// <summary>Scale of an armed slot over its half-second bump: 1, a little larger, 1.</summary>
    public Curve bumpAC = new(new Curve.Key(0, 1), new Curve.Key(0.4f, 1.25f), new Curve.Key(1, 1));
    public CoinHolder coinHolder = null!;
    // The round badge behind each count; it shows and hides with its label.
    private readonly ImageNode[] countBacks = new ImageNode[3];

    /// <summary>Prefix of the slot names: "PlayBooster1" for the pre-level popup's rocket.</summary>
    protected abstract string SlotPrefix { get; }

    /// <summary>The name of slot <paramref name="id"/> (0 to 2).</summary>
    public string SlotName(int id) => SlotPrefix + (id + 1).ToString(CultureInfo.InvariantCulture);

    private string[] Icons => new[] { _SM.neutralRocketSprite, _SM.neutralBombSprite, _SM.megaSprite };

    /// <summary>Lays out the three slots centred on <paramref name="y"/> of the panel.</summary>
    protected void BuildSlots(float y)
    {
        var icons = Icons;
        for (var i = 0; i < 3; i++)
        {
            var id = i;
            var name = SlotName(i);
            var slot = new ButtonNode(name, null) { anchoredPosition = new Vector2((i - 1) * (SlotSize + 34), y), sizeDelta = new Vector2(SlotSize, SlotSize), onClick = () => ToggleBooster(id) };
            slot.SetParent(popupRect);
            boosterRects[i] = slot;
            boosterBgImgs[i] = slot.AddChild(new ImageNode(name + "Back", "ui_slot") { tint = boosterBgColors[0] });
            boosterBgImgs[i].Stretch();
            boosterImgs[i] = slot.AddChild(new ImageNode(name + "Icon", icons[i]) { sizeDelta = new Vector2(96, 96), preserveAspect = true });
            countBacks[i] = slot.AddChild(new ImageNode(name + "CountBack", "ui_count")
            {
                anchorMin = Vector2.One, anchorMax = Vector2.One, anchoredPosition = new Vector2(-12, -12), sizeDelta = new Vector2(58, 58),
            });
            boosterTxts[i] = countBacks[i].AddChild(new LabelNode(name + "Count", "") { sizeDelta = new Vector2(58, 50), fontSize = 28 });
            boosterImgChecks[i] = slot.AddChild(new ImageNode(name + "Check", Objectives.Target.TickSprite)
            {
                anchorMin = Vector2.One, anchorMax = Vector2.One, anchoredPosition = new Vector2(-12, -12), sizeDelta = new Vector2(62, 62), visible = false,
            });
        }
    }

    /// <summary>The stock of booster <paramref name="id"/>.</summary>
    public static int Count(int id)
    {
        var p = SaveManager.playerData;
        if (p == null) return 0;
        return id switch { 0 => p.booster1, 1 => p.booster2, _ => p.booster3 };
    }

    /// <summary>True when the player's level is below the one boosters unlock at.</summary>
    public static bool Locked()
    {
        var min = StaticData.gameSettings?.minLevelBooster ?? 0;
        return (SaveManager.playerData?.level ?? 1) < min;
    }

    public void SetBoosterOff(int id)
    {
        StaticData.usedBoosters[id] = false;
        boosterBgImgs[id].tint = boosterBgColors[0];
        boosterImgChecks[id].visible = false;
        if (Locked())
        {
            SetCountShown(id, false);
            boosterImgs[id].sprite = _SM.lockSprite;
            return;
        }
        boosterImgs[id].sprite = Icons[id];
        SetCountShown(id, true);
        StockLabel.Show(boosterTxts[id], Count(id), 40, 28);
    }

    public void SetBoosterOn(int id)
    {
        StaticData.usedBoosters[id] = true;
        boosterImgs[id].sprite = Icons[id];
        boosterBgImgs[id].tint = boosterBgColors[1];
        SetCountShown(id, false);
        boosterImgChecks[id].visible = true;
    }

    private void SetCountShown(int id, bool shown)
    {
        boosterTxts[id].visible = shown;
        countBacks[id].visible = shown;
    }

    /// <summary>Clears all three choices.</summary>
    protected void SetBoostersOff()
    {
        for (var i = 0; i < 3; i++) SetBoosterOff(i);
    }

    /// <summary>Arms or disarms booster <paramref name="id"/>; with none left, offers to buy some and arms them once bought.</summary>
    public void ToggleBooster(int id)
    {
        if (node.destroyed || Locked()) return;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        if (Count(id) > 0)
        {
            if (boosterImgChecks[id].visible) SetBoosterOff(id);
            else
            {
                SetBoosterOn(id);
                RunSequence(BumpSlot(id));
            }
            return;
        }
        var buy = Open<BuyItemPopup>(canvas);
        buy.InitializeBooster(id, success =>
        {
            if (node.destroyed) return;
            coinHolder.Refresh();
            if (!success) return;
            SetBoosterOn(id);
            RunSequence(BumpSlot(id));
        });
    }

    private IEnumerator<object?> BumpSlot(int id)
    {
        var slot = boosterRects[id];
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = bumpAC.Evaluate(t);
            slot.scale = new Vector2(s, s);
            yield return null;
        }
        slot.scale = Vector2.One;
    }

    /// <summary>A small muted heading on the panel.</summary>
    protected LabelNode Heading(string name, string text, float y)
    {
        var l = Text(name, text, new Vector2(0, y), 28);
        l.color = PopupStyle.MutedColour;
        l.bold = true;
        return l;
    }

    /// <summary>The pale inset behind the objective row.</summary>
    protected Node ObjectiveBox(string name, float y, float width)
    {
        var box = new ImageNode(name + "Box", "ui_slot") { anchoredPosition = new Vector2(0, y), sizeDelta = new Vector2(width, 150), tint = boosterBgColors[0] };
        box.SetParent(popupRect);
        var container = new Node(name) { sizeDelta = new Vector2(width - 30, 130) };
        container.SetParent(box);
        return container;
    }
}
