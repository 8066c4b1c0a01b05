using System.Globalization;
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>One row of the ranking: rank or medal, an avatar, the name, the stars and the icon of the rank's reward.</summary>
public sealed class TournamentListBlock : Component
{
    public const float Height = 80;
    public const float Width = 540;
    public const float Gap = 5;
    /// <summary>
    /// The reward's slot: the row picture's band is a little lower than the row and its ends are rounded,
    /// so the slot stands in from the end and a big reward (a chest) is shrunk to it.
    /// </summary>
    public const float RewardRoom = 60, RewardX = 222;

    public ImageNode rect = null!;
    public ImageNode bgImg = null!;
    public LabelNode rankText = null!;
    public LabelNode nameText = null!;
    public LabelNode starsAmount = null!;
    public ImageNode rewardImg = null!;
    public Node rewardRect = null!;
    public string[] medalSprites = { "ui_medal_0", "ui_medal_1", "ui_medal_2" };
    public ImageNode medalImg = null!;
    public ImageNode avatarImg = null!;
    public LabelNode avatarText = null!;
    public Rgba mainPlayerColor = Rgba.FromBytes(0xFF, 0xE0, 0x7A);
    public Rgba rowColor = Rgba.White;
    /// <summary>The row's place in the list.</summary>
    public Vector2 pos;
    public int rank;
    public bool isMainPlayer;

    private static readonly Rgba[] AvatarColours =
    {
        Rgba.FromBytes(0xFF, 0x8A, 0x3A), Rgba.FromBytes(0xF0, 0xC8, 0x20), Rgba.FromBytes(0x4A, 0xC0, 0x4A), Rgba.FromBytes(0x3A, 0x8A, 0xE8),
        Rgba.FromBytes(0x9A, 0x5A, 0xE0), Rgba.FromBytes(0xE8, 0x4A, 0x8A),
    };

    /// <summary>Makes an empty row under <paramref name="parent"/>, named after its place.</summary>
    public static TournamentListBlock Create(Node parent, string name)
    {
        var bg = new ImageNode(name, "ui_row") { anchorMin = new Vector2(0.5f, 1), anchorMax = new Vector2(0.5f, 1), pivot = new Vector2(0.5f, 1), sizeDelta = new Vector2(Width, Height) };
        bg.SetParent(parent);
        var b = bg.AddComponent(new TournamentListBlock());
        b.rect = bg;
        b.bgImg = bg;
        b.medalImg = bg.AddChild(new ImageNode(name + "Medal", null) { anchoredPosition = new Vector2(-228, 0), sizeDelta = new Vector2(62, 62), visible = false });
        b.rankText = bg.AddChild(new LabelNode(name + "Rank", "") { anchoredPosition = new Vector2(-228, 0), sizeDelta = new Vector2(70, 44), fontSize = 32, bold = true, color = PopupStyle.InkColour, outline = false });
        b.avatarImg = bg.AddChild(new ImageNode(name + "Avatar", "ui_avatar") { anchoredPosition = new Vector2(-164, 0), sizeDelta = new Vector2(56, 56) });
        b.avatarText = b.avatarImg.AddChild(new LabelNode(name + "AvatarLetter", "") { sizeDelta = new Vector2(56, 44), fontSize = 30, bold = true });
        b.nameText = bg.AddChild(new LabelNode(name + "Name", "") { anchoredPosition = new Vector2(-10, 0), sizeDelta = new Vector2(230, 44), fontSize = 26, bold = true, align = TextAlign.Left, color = PopupStyle.InkColour, outline = false });
        bg.AddChild(new ImageNode(name + "StarIcon", "ui_star") { anchoredPosition = new Vector2(118, 0), sizeDelta = new Vector2(38, 38) });
        b.starsAmount = bg.AddChild(new LabelNode(name + "Stars", "") { anchoredPosition = new Vector2(166, 0), sizeDelta = new Vector2(56, 44), fontSize = 28, bold = true, align = TextAlign.Left, color = PopupStyle.InkColour, outline = false });
        b.rewardRect = bg.AddChild(new Node(name + "RewardSlot") { anchoredPosition = new Vector2(RewardX, 0), sizeDelta = new Vector2(RewardRoom, RewardRoom) });
        b.rewardImg = b.rewardRect.AddChild(new ImageNode(name + "Reward", null) { preserveAspect = true });
        return b;
    }

    /// <summary>Fills the row for an entry of the ranking and places it at its rank.</summary>
    public void Initialize(int score, string name, int rank, bool isMainPlayer)
    {
        this.rank = rank;
        this.isMainPlayer = isMainPlayer;
        starsAmount.text = score.ToString(CultureInfo.InvariantCulture);
        nameText.text = name;
        var medal = rank is >= 1 and <= 3;
        rankText.visible = !medal;
        medalImg.visible = medal;
        if (medal) medalImg.sprite = medalSprites[rank - 1];
        else rankText.text = rank.ToString(CultureInfo.InvariantCulture);
        var manager = TournamentManager.instance;
        rewardImg.sprite = manager?.GetRewardSprite(rank - 1);
        var size = manager?.GetRewardSize(rank - 1) ?? Vector2.Zero;
        var longest = MathF.Max(size.X, size.Y);
        rewardImg.sizeDelta = longest > RewardRoom ? size * (RewardRoom / longest) : size;
        bgImg.tint = isMainPlayer ? mainPlayerColor : rowColor;
        // Opponents' avatars take their name's colour and the animal's initial; the player's stands out in pink.
        var colour = Array.FindIndex(TournamentManager.ColourWords, w => name.StartsWith(w, StringComparison.Ordinal));
        avatarImg.tint = isMainPlayer ? Rgba.FromBytes(0xFF, 0x6A, 0xB0) : colour >= 0 ? AvatarColours[colour % AvatarColours.Length] : AvatarColours[0];
        var animal = colour >= 0 ? name[TournamentManager.ColourWords[colour].Length..] : name;
        avatarText.text = animal.Length > 0 ? animal[..1] : "?";
        pos = new Vector2(0, -Gap - (Height + Gap) * (rank - 1));
        rect.anchoredPosition = pos;
    }
}
