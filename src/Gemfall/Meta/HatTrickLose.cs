using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The warning badge of the pause and continue popups: the streak boosters a loss would take away, only those the player holds.</summary>
public sealed class HatTrickLose : Component
{
    public const string ObjectName = "HatTrickLose";
    /// <summary>Where the badge sits on the pause and the continue popups' panels: just below the frame, where it hides nothing.</summary>
    public static readonly Vector2 PauseAt = new(0, -420), OutOfMovesAt = new(0, -476);

    public ImageNode rect = null!;
    public readonly ImageNode[] boosterRects = new ImageNode[HatTrickSlots.Count];
    public ImageNode shineRect = null!;
    public readonly Vector2[] poses = new Vector2[HatTrickSlots.Count];
    public Vector2 pos;
    public float rot;
    public readonly float[] ts = { 0f, 0.3f, 0.6f };
    public Curve floatAC = HatTrickSlots.Float;
    public Curve bumpAC = Curve.Overshoot;
    private readonly Node[] slots = new Node[HatTrickSlots.Count];

    /// <summary>True when a loss would end a streak the player holds (from the streak's unlock level on).</summary>
    public static bool AtStake()
    {
        var player = SaveManager.playerData;
        var settings = StaticData.gameSettings;
        return player != null && settings != null && player.hatTrick > 0 && player.level >= settings.hatTrickMinLevel;
    }

    /// <summary>Builds the badge, hidden, under <paramref name="parent"/>.</summary>
    public static HatTrickLose Create(Node parent)
    {
        var back = new ImageNode(ObjectName, "ui_warning") { sizeDelta = new Vector2(300, 124), visible = false };
        back.SetParent(parent);
        var c = back.AddComponent(new HatTrickLose());
        c.rect = back;
        c.shineRect = back.AddChild(new ImageNode(ObjectName + "Shine", "ui_shine") { anchoredPosition = new Vector2(-104, 14), sizeDelta = new Vector2(110, 110), tint = Rgba.White.WithAlpha(0.5f) });
        back.AddChild(new ImageNode(ObjectName + "Badge", "hat_trick") { anchoredPosition = new Vector2(-104, 14), sizeDelta = new Vector2(72, 72) });
        var row = back.AddChild(new Node(ObjectName + "Slots") { anchoredPosition = new Vector2(44, 16), sizeDelta = new Vector2(200, 64) });
        var (icons, _) = HatTrickSlots.Build(row, ObjectName, 62, 56);
        for (var i = 0; i < HatTrickSlots.Count; i++)
        {
            c.boosterRects[i] = icons[i];
            c.slots[i] = icons[i].parent!;
        }
        back.AddChild(new LabelNode(ObjectName + "Text", Loc.Get("HAT_TRICK_LOSE")) { anchoredPosition = new Vector2(0, -38), sizeDelta = new Vector2(280, 34), fontSize = 22, bold = true });
        return c;
    }

    /// <summary>Shows the badge at (<paramref name="x"/>, <paramref name="y"/>) with the slots the streak holds, bumping in.</summary>
    public void Show(float x, float y)
    {
        rect.visible = true;
        rect.anchoredPosition = new Vector2(x, y);
        var streak = Math.Clamp(SaveManager.playerData?.hatTrick ?? 0, 0, HatTrickSlots.Count);
        for (var i = 0; i < HatTrickSlots.Count; i++)
        {
            slots[i].scale = i < streak ? Vector2.One : Vector2.Zero;
            poses[i] = slots[i].anchoredPosition;
        }
        RunSequence(Bumping());
    }

    /// <summary>True when slot <paramref name="i"/> shows.</summary>
    public bool SlotShown(int i) => rect.visible && slots[i].scale.X > 0;

    private IEnumerator<object?> Bumping()
    {
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = bumpAC.Evaluate(t);
            rect.scale = new Vector2(s, s);
            yield return null;
        }
        rect.scale = Vector2.One;
    }

    public override void Update()
    {
        var dt = GameTime.deltaTime;
        for (var i = 0; i < HatTrickSlots.Count; i++)
        {
            ts[i] += 0.2f * dt;
            if (ts[i] >= 1) ts[i] -= 1;
            slots[i].anchoredPosition = poses[i] + new Vector2(pos.X, 3 * floatAC.Evaluate(ts[i]));
        }
        rot += 5 * dt;
        shineRect.rotation = rot;
    }
}
