/*
 * Shows the streak's booster slots in one of two modes, chosen by the initialiser called after
 * Build. Build leaves the node hidden, and either initialiser makes it visible. Initialize starts
 * Animate, which pops in the earned slot, brings in the button, then waits for the next flag
 * before calling back. InitializeStillVersion shows the held slots at once. Both modes share the
 * button and Next, which reads isStillVersion to decide between raising the flag and destroying
 * the node. Update keeps the slots floating and the glows turning in either mode.
 */
using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The streak's boosters: after a win that raised the streak the slot just earned pops in and the
/// button goes on to the next level; opened from a badge it is the still version, closed by its button.
/// </summary>
public sealed class HatTrickProgress : Popup
{
    public const string ButtonName = "HatTrickProgressNext";
    public const string CloseName = "HatTrickProgressClose";

    public readonly ImageNode[] boosterRects = new ImageNode[HatTrickSlots.Count];
    public readonly ImageNode[] boosterShineRects = new ImageNode[HatTrickSlots.Count];
    public readonly float[] shineRots = new float[HatTrickSlots.Count];
    /// <summary>
    /// Slot positions as laid out by Build. Update moves the slots, so the bursts and the floating
    /// take their base from here.
    /// </summary>
    public readonly Vector2[] poses = new Vector2[HatTrickSlots.Count];
    /// <summary>
    /// Float phases from 0 up to 1, staggered so the slots do not rise together. There must be an
    /// entry for every slot, since Update indexes it up to HatTrickSlots.Count.
    /// </summary>
    public readonly float[] ts = { 0f, 0.3f, 0.6f };
    public Curve floatAC = HatTrickSlots.Float;
    public Curve popAC = Curve.Overshoot;
    /// <summary>The bursts behind a slot that pops in.</summary>
    public readonly ImageNode[] PSs = new ImageNode[2];
    /// <summary>
    /// Raised by Next and polled at the end of Animate. A tap during the animation is remembered
    /// and takes effect once the button has finished growing.
    /// </summary>
    public bool next;
    public ButtonNode btnRect = null!;
    public readonly List<LabelNode> btnTexts = new();
    public bool isStillVersion;
    public string nextLoc = Loc.Get("HAT_TRICK_NEXT"), closeLoc = Loc.Get("OK");
    public LabelNode descrText = null!;
    private Node[] slots = Array.Empty<Node>();
    /// <summary>The slot that popped in; -1 in the still version or when none was earned.</summary>
    public int poppedSlot { get; private set; } = -1;

    protected override Vector2 PanelSize => new(640, 720);

    protected override void Build()
    {
        node.visible = false;
        Title(Loc.Get("HAT_TRICK_TITLE"));
        popupRect.AddChild(new ImageNode("HatTrickProgressBadge", "hat_trick") { anchoredPosition = new Vector2(0, 160), sizeDelta = new Vector2(130, 130) });
        var row = popupRect.AddChild(new Node("HatTrickProgressSlots") { anchoredPosition = new Vector2(0, 40), sizeDelta = new Vector2(460, 140) });
        for (var i = 0; i < 2; i++)
            PSs[i] = row.AddChild(new ImageNode("HatTrickProgressBurst" + (i + 1), i == 0 ? "ui_shine" : "ui_sparkle") { sizeDelta = new Vector2(220, 220), visible = false });
        var (icons, glows) = HatTrickSlots.Build(row, "HatTrickProgress", 150, 110);
        slots = new Node[HatTrickSlots.Count];
        for (var i = 0; i < HatTrickSlots.Count; i++)
        {
            boosterRects[i] = icons[i];
            boosterShineRects[i] = glows[i];
            // The icon's parent is the slot node; that is what gets scaled and floated, and the
            // icon follows.
            slots[i] = icons[i].parent!;
            poses[i] = slots[i].anchoredPosition;
        }
        descrText = Text("HatTrickProgressText", Loc.Get("HAT_TRICK_PROGRESS"), new Vector2(0, -110), 27, 470);
        btnRect = Button(ButtonName, nextLoc, new Vector2(0, -228), 300, "ui_button_green", Next);
        // Relies on the button's first child being its label; any other node type there makes the
        // cast throw.
        btnTexts.Add((LabelNode)btnRect.Children[0]);
    }

    /// <summary>The version after a win that raised the streak from <paramref name="preAmount"/>: the earned slot pops in, the button goes on.</summary>
    public void Initialize(int preAmount, Action onHatTrickDone)
    {
        foreach (var l in btnTexts) l.text = nextLoc;
        RunSequence(Animate(preAmount, onHatTrickDone));
    }

    private IEnumerator<object?> Animate(int preAmount, Action onHatTrickDone)
    {
        btnRect.scale = Vector2.Zero;
        // Hides the slots not held before the win: with preAmount 1, slot 0 stays and those from 1
        // on vanish. Math.Max keeps a negative amount from becoming a bad index.
        for (var i = Math.Max(0, preAmount); i < HatTrickSlots.Count; i++) SetSlotScale(i, 0);
        Sound(AudioManager.Sounds.SFX_Daily, 0.5f);
        node.visible = true;
        node.SetAsLastSibling();
        Show(true);
        yield return Wait.Seconds(0.5f);
        // Outside 0 to 2 there is no slot to pop, so poppedSlot stays -1 and the sequence goes
        // straight to the button.
        if (preAmount is >= 0 and <= 2)
        {
            poppedSlot = preAmount;
            foreach (var ps in PSs)
            {
                ps.visible = true;
                ps.anchoredPosition = poses[preAmount];
            }
            // Lasts about 0.67 seconds. Meanwhile the first burst fades from full to nothing and
            // the second grows from 0.5 towards 1.5.
            for (var t = 0f; t < 1f; t += 1.5f * GameTime.deltaTime)
            {
                SetSlotScale(preAmount, popAC.Evaluate(t));
                PSs[0].tint = Rgba.White.WithAlpha(1 - t);
                PSs[1].scale = new Vector2(0.5f + t, 0.5f + t);
                yield return null;
            }
            // The loop's last frame falls short of t = 1, so the final scale is set exactly.
            SetSlotScale(preAmount, 1);
            foreach (var ps in PSs) ps.visible = false;
        }
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = bumpUIAC.Evaluate(t);
            btnRect.scale = new Vector2(s, s);
            yield return null;
        }
        btnRect.scale = Vector2.One;
        while (!next) yield return null;
        // The popup does not destroy itself in this mode; what happens next is up to the callback.
        onHatTrickDone();
    }

    /// <summary>The version opened from a badge: the slots held, and a button that closes.</summary>
    public void InitializeStillVersion()
    {
        foreach (var l in btnTexts) l.text = closeLoc;
        var streak = Math.Clamp(SaveManager.playerData?.hatTrick ?? 0, 0, HatTrickSlots.Count);
        // Hides the slots beyond the streak: a streak of 2 leaves slots 0 and 1 showing. The clamp
        // above keeps the start inside the array.
        for (var i = streak; i < HatTrickSlots.Count; i++) SetSlotScale(i, 0);
        Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        // Must be set before a tap can reach Next, which would otherwise raise the flag and leave
        // the popup open.
        isStillVersion = true;
        node.visible = true;
        node.SetAsLastSibling();
        CloseButton(CloseName, Next);
        Show(true);
    }

    private void SetSlotScale(int i, float s) => slots[i].scale = new Vector2(s, s);

    /// <summary>True when slot <paramref name="i"/> shows (is not scaled away).</summary>
    public bool SlotShown(int i) => slots[i].scale.X > 0;

    public void Next()
    {
        if (node.destroyed) return;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        if (isStillVersion) node.Destroy();
        else next = true;
    }

    /// <summary>
    /// Sends closing through Next, so after a win it continues the sequence instead of removing the
    /// popup under it.
    /// </summary>
    public override void Close() => Next();

    public override void Update()
    {
        base.Update();
        var dt = GameTime.deltaTime;
        for (var i = 0; i < HatTrickSlots.Count; i++)
        {
            // Later glows turn faster: 10, 15 and 20 per second for slots 0, 1 and 2.
            shineRots[i] += (1 + 0.5f * i) * 10 * dt;
            boosterShineRects[i].rotation = shineRots[i];
            ts[i] += 0.3f * dt;
            // Subtracting 1 instead of resetting to 0 keeps the remainder, so the float stays
            // smooth as it wraps, about every 3.3 seconds.
            if (ts[i] >= 1) ts[i] -= 1;
            // X comes from the layout, but Y is replaced outright: a curve value of 0 gives -30
            // and a value of 1 gives -25.
            slots[i].anchoredPosition = new Vector2(poses[i].X, floatAC.Evaluate(ts[i]) * 5 - 30);
        }
    }
}
