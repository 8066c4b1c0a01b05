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
        else text.text = displayedLeft.ToString(CultureInfo.InvariantCulture);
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
        text.text = displayedLeft.ToString(CultureInfo.InvariantCulture);
        if (!bumping) Bump();
    }

    public void Bump() => RunSequence(Bumping());

    private IEnumerator<object?> Bumping()
    {
        bumping = true;
        var t = 0f;
        while (t < 1)
        {
            yield return null;
            t = MathF.Min(1, t + 2 * GameTime.deltaTime);
            var k = 1 + 0.4f * bumpAC.Evaluate(t);
            rectImg.scale = rectText.scale = new Vector2(k, k);
        }
        rectImg.scale = rectText.scale = Vector2.One;
        bumping = false;
    }
}
