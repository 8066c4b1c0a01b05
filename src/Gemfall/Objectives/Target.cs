using System.Globalization;
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Objectives;

/// <summary>
/// One objective entry of the row at the top: its picture, the count still to collect (or a tick
/// once done), and the node collected objects fly under.
/// </summary>
public sealed class Target : Component
{
    public const float EntryWidth = 100, EntryHeight = 120, PictureSize = 72;
    public const string TickSprite = "ui_tick";

    public TargetsManager? _TM;
    public Node rect = null!, rectImg = null!, rectText = null!, rectImgTarget = null!;
    public ImageNode img = null!, checkImg = null!;
    public LabelNode text = null!;
    /// <summary>Remaining amount for the win test; lowered as soon as a collection is counted.</summary>
    public int left;
    /// <summary>Remaining amount shown; lowered when the collected object arrives.</summary>
    public int displayedLeft;
    public bool bumping;
    public readonly Vector3 vec3one = Vector3.One;
    public Curve bumpAC = Curve.Bump;

    /// <summary>The objective's group ("cover", "ground", "combo", "classic", "coloredBox", "item") and the integer of its key.</summary>
    public string kind = "";
    public int key;

    /// <summary>Builds an entry under a parent: picture above, counter (or tick) below.</summary>
    public static Target Create(Node parent, string name = "Target")
    {
        var root = new Node(name) { sizeDelta = new Vector2(EntryWidth, EntryHeight) };
        root.SetParent(parent);
        var picture = new ImageNode("Img") { sizeDelta = new Vector2(PictureSize, PictureSize), anchoredPosition = new Vector2(0, 14), preserveAspect = true };
        picture.SetParent(root);
        var counter = new Node("Counter") { sizeDelta = new Vector2(EntryWidth, 42), anchoredPosition = new Vector2(0, -40) };
        counter.SetParent(root);
        var label = new LabelNode("Text") { fontSize = 34, bold = true, outline = true };
        label.SetParent(counter);
        label.Stretch();
        var tick = new ImageNode("Check", TickSprite) { sizeDelta = new Vector2(42, 42), preserveAspect = true, visible = false };
        tick.SetParent(counter);
        // Last child, so arriving objects are drawn over the entry's own picture.
        var landing = new Node("ImgTarget") { sizeDelta = picture.sizeDelta, anchoredPosition = picture.anchoredPosition };
        landing.SetParent(root);

        return root.AddComponent(new Target
        {
            rect = root, rectImg = picture, img = picture, rectText = counter, text = label, checkImg = tick, rectImgTarget = landing,
        });
    }

    public void Initialize(int amount, string? picture, TargetsManager? targetsManager)
    {
        _TM = targetsManager;
        left = displayedLeft = amount;
        checkImg.visible = false;
        text.visible = true;
        text.text = amount.ToString(CultureInfo.InvariantCulture);
        img.sprite = picture;
    }

    public void CompleteOne()
    {
        displayedLeft -= 1;
        if (displayedLeft <= 0)
        {
            text.visible = false;
            checkImg.visible = true;
        }
        else text.SetNumber(displayedLeft);
        if (!bumping) Bump();
    }

    public void ReverseOne()
    {
        if (displayedLeft <= 0)
        {
            text.visible = true;
            checkImg.visible = false;
        }
        displayedLeft += 1;
        text.SetNumber(displayedLeft);
        if (!bumping) Bump();
    }

    private BumpRoutine? bumpRoutine;

    /// <summary>Makes the swell's routine before the first count needs it.</summary>
    public void WarmBump() => bumpRoutine ??= new BumpRoutine(this);

    public void Bump()
    {
        // One bump at a time (a count during a bump does not start another), so one routine serves them all.
        bumpRoutine ??= new BumpRoutine(this);
        bumping = true;
        bumpRoutine.t = 0;
        if (!bumpRoutine.Running) RunSequence(bumpRoutine);
    }

    /// <summary>The entry's swell when it counts: a step machine, so counting a busy turn's pieces makes no iterator.</summary>
    private sealed class BumpRoutine(Target target) : StepMachine
    {
        public float t;
        private bool started;

        public bool Running => started;

        public override bool MoveNext()
        {
            if (!started)
            {
                started = true;
                return true;
            }
            if (t < 1)
            {
                t = MathF.Min(1, t + 2 * GameTime.deltaTime);
                var k = 1 + 0.4f * target.bumpAC.Evaluate(t);
                target.rectImg.scale = target.rectText.scale = new Vector2(k, k);
                if (t < 1) return true;
            }
            target.rectImg.scale = target.rectText.scale = Vector2.One;
            target.bumping = false;
            started = false;
            return false;
        }

        public override void Dispose() => started = false;
    }
}
