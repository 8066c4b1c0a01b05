/*
 * Pays out a tournament rank and shows what was paid. Build lays out the popup with one empty
 * reward slot, and must have run before Initialize, which writes into the nodes it made.
 * Initialize turns the rank into a list of rewards, adds them to the player and saves, all before
 * the player presses anything. Claim therefore grants nothing: it refreshes the coin counter and
 * destroys the popup.
 */
using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The reward of a finished tournament: what the final rank pays, added to the player's stock and saved at once.</summary>
public sealed class TournamentReward : Popup
{
    public const string ClaimName = "TournamentRewardClaim";

    public SpriteManager _SM = SpriteManager.instance;
    /// <summary>The first reward's icon and label; further rewards are copies beside it.</summary>
    public Node firstReward = null!;
    public LabelNode rankText = null!;
    public readonly List<Node> rewardNodes = new();
    private bool claimed;

    protected override Vector2 PanelSize => new(600, 600);

    protected override void Build()
    {
        Title(Loc.Get("TOURNAMENT_REWARD_TITLE"));
        rankText = Text("TournamentRewardRank", "", new Vector2(0, 180), 34);
        rankText.bold = true;
        popupRect.AddChild(new ImageNode("TournamentRewardGlow", "ui_glow") { anchoredPosition = new Vector2(0, 10), sizeDelta = new Vector2(320, 320), tint = Rgba.FromBytes(0xFF, 0xD8, 0x60, 0xC0) });
        firstReward = RewardNode("TournamentReward1");
        Button(ClaimName, Loc.Get("CLAIM"), new Vector2(0, -200), 300, "ui_button_green", Claim);
    }

    /// <summary>
    /// Child order matters: Initialize casts child 0 to the icon and child 1 to the label.
    /// </summary>
    private Node RewardNode(string name)
    {
        var n = new Node(name) { anchoredPosition = new Vector2(0, 10), sizeDelta = new Vector2(160, 190) };
        n.SetParent(popupRect);
        n.AddChild(new ImageNode(name + "Icon", null) { anchoredPosition = new Vector2(0, 20), sizeDelta = new Vector2(130, 130), preserveAspect = true });
        n.AddChild(new LabelNode(name + "Amount", "") { anchoredPosition = new Vector2(0, -72), sizeDelta = new Vector2(160, 50), fontSize = 42, bold = true, color = PopupStyle.TitleColour, outline = false });
        return n;
    }

    /// <summary>Grants the reward of <paramref name="rank"/>, saves and shows it.</summary>
    public void Initialize(int rank)
    {
        var player = SaveManager.playerData;
        var list = Reward.Parse(TournamentManager.RewardOfRank(rank));
        rankText.text = Loc.Get("TOURNAMENT_RANK").Replace("{RANK}", rank.ToString(CultureInfo.InvariantCulture));
        var spacing = 180f;
        for (var k = 0; k < list.Count; k++)
        {
            // The slot from Build takes the first reward; later ones get new nodes numbered from
            // 2.
            var node = k == 0 ? firstReward : RewardNode("TournamentReward" + (k + 1).ToString(CultureInfo.InvariantCulture));
            // Centres the row on x = 0: two rewards sit at -90 and 90, three at -180, 0 and 180.
            // Dividing by 2f keeps the half step for even counts.
            node.anchoredPosition = new Vector2((k - (list.Count - 1) / 2f) * spacing, node.anchoredPosition.Y);
            ((ImageNode)node.Children[0]).sprite = list[k].Icon(_SM, tournament: true);
            ((LabelNode)node.Children[1]).text = list[k].Label;
            rewardNodes.Add(node);
            // Without player data the rewards are still shown, but nobody is paid.
            if (player != null) list[k].AddTo(player);
        }
        // With no rewards the loop never fills the slot, so it is hidden rather than left blank.
        if (list.Count == 0) firstReward.visible = false;
        SaveManager.SavePlayerData();
        MenuManager.instance?.coinHolder?.Refresh();
        Sound(AudioManager.Sounds.UI_Purchase, 0.6f);
        Show(true);
    }

    public void Claim()
    {
        // Close also lands here, so a repeated call must not replay the sound and bump.
        if (claimed || node.destroyed) return;
        claimed = true;
        Sound(AudioManager.Sounds.UI_TapBtn, 0.6f);
        if (MenuManager.instance?.coinHolder is { } coins)
        {
            coins.Refresh();
            coins.Bump();
        }
        node.Destroy();
    }

    public override void Close() => Claim();
}
