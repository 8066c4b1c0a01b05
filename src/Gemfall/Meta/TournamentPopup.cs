using System.Globalization;
using System.Numerics;
using Gemfall.Presentation;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The ranking: all fifty players sorted by stars, the player's row pinned to the bottom of the window
/// while it is scrolled out of sight, and the time left. Once the tournament is over the popup shows the
/// final rank with the win or lose texts, and only Claim closes it.
/// </summary>
public sealed class TournamentPopup : Popup
{
    public const string CloseName = "TournamentClose";
    public const string ClaimName = "TournamentClaim";
    public const string ListName = "TournamentList";
    public const string PlayerRowName = "TournamentYou";
    public const string BackgroundButtonName = "TournamentBackground";
    private const float WindowHeight = 576;
    private const float WindowTop = 192;

    public static TournamentPopup? instance { get => GameContext.Current.tournamentPopup; private set => GameContext.Current.tournamentPopup = value; }

    public TournamentListBlock? mainUserBlock;
    public Node listRect = null!;
    public ScrollViewNode scrollRect = null!;
    public LabelNode timerTxt = null!;
    public ButtonNode closeBtn = null!;
    public ButtonNode claimBtn = null!;
    public Node timerContainer = null!;
    public float mainUserY, mainUserScrollY;
    public bool mainBlockHidden;
    public ImageNode subCoverImg = null!;
    public LabelNode titleText = null!;
    public LabelNode descrText = null!;
    public string winTitleLoc = Loc.Get("TOURNAMENT_WIN_TITLE"), winDescrLoc = Loc.Get("TOURNAMENT_WIN_DESCR");
    public string loseTitleLoc = Loc.Get("TOURNAMENT_LOSE_TITLE"), loseDescrLoc = Loc.Get("TOURNAMENT_LOSE_DESCR");
    public string titleLoc = Loc.Get("TOURNAMENT_TITLE"), descrLoc = Loc.Get("TOURNAMENT_DESCR");
    public string youLoc = Loc.Get("TOURNAMENT_YOU");
    public int mainUserRank;
    /// <summary>True when the popup shows a finished tournament's result.</summary>
    public bool finished { get; private set; }
    /// <summary>The rows in rank order, the player's among them.</summary>
    public readonly List<TournamentListBlock> rows = new();
    private bool claimed;

    protected override Vector2 PanelSize => new(720, 980);

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private const float DescrFont = 26;

    protected override void Build()
    {
        instance = this;
        // A tap beside the panel closes a running tournament's ranking.
        var bgButton = new ButtonNode(BackgroundButtonName, null) { onClick = ClickOnBG };
        bgButton.SetParent(canvas, 1);
        bgButton.Stretch();

        titleText = Title("");
        // two lines between the title and the timer; a longer text takes a smaller font
        var descrHeight = 2 * DescrFont * LabelNode.LineSpacing + 2;
        var descrWidth = FaceTextWidthAt(316, descrHeight);
        descrText = Text("TournamentText", "", new Vector2(0, 316), DescrFont, descrWidth);
        descrText.sizeDelta = new Vector2(descrWidth, descrHeight);
        descrText.color = PopupStyle.MutedColour;
        timerContainer = new ImageNode("TournamentTimerBox", "ui_coinbar") { anchoredPosition = new Vector2(0, 254), sizeDelta = new Vector2(250, 56) };
        timerContainer.SetParent(popupRect);
        timerContainer.AddChild(new ImageNode("TournamentTimerIcon", "ui_timer") { anchorMin = new Vector2(0, 0.5f), anchorMax = new Vector2(0, 0.5f), anchoredPosition = new Vector2(26, 0), sizeDelta = new Vector2(52, 52) });
        timerTxt = timerContainer.AddChild(new LabelNode("TournamentPopupTimer", "") { anchoredPosition = new Vector2(18, 0), sizeDelta = new Vector2(190, 44), fontSize = 32, bold = true });
        if (TournamentIcon.instance is { node.destroyed: false } badge) timerTxt.text = badge.timerTxt.text;

        var frame = new ImageNode("TournamentListFrame", "ui_slot") { anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f), tint = Rgba.FromBytes(0xE4, 0xDC, 0xFF) };
        frame.SetParent(popupRect);
        scrollRect = new ScrollViewNode(ListName) { pivot = new Vector2(0.5f, 1), sizeDelta = new Vector2(TournamentListBlock.Width + 16, WindowHeight), onScroll = OnScroll };
        scrollRect.SetParent(popupRect);
        listRect = scrollRect.content;
        subCoverImg = new ImageNode("TournamentYouCover", "ui_slot") { anchorMin = new Vector2(0.5f, 0), anchorMax = new Vector2(0.5f, 0), pivot = new Vector2(0.5f, 0), sizeDelta = new Vector2(TournamentListBlock.Width + 12, TournamentListBlock.Height + 10), tint = Rgba.FromBytes(0xC8, 0xB8, 0xF0), visible = false };
        subCoverImg.SetParent(scrollRect);

        closeBtn = CloseButton(CloseName, Close);
        claimBtn = Button(ClaimName, Loc.Get("CLAIM"), new Vector2(0, -398), 320, "ui_button_green", Claim);

        var manager = TournamentManager.instance;
        finished = manager?.HasFinishedTournament() ?? false;
        var windowHeight = WindowHeight;
        var windowTop = WindowTop;
        if (finished)
        {
            closeBtn.visible = false;
            timerContainer.visible = false;
            claimBtn.visible = true;
            // The window gives its bottom to the Claim button and takes the timer's place at the top.
            windowHeight -= 80;
            windowTop += 40;
            var won = (manager?.GetRank() ?? int.MaxValue) <= TournamentManager.WinningRank;
            titleText.text = won ? winTitleLoc : loseTitleLoc;
            SetFitted(descrText, won ? winDescrLoc : loseDescrLoc, DescrFont);
            Sound(AudioManager.Sounds.WinTournament, 0.6f);
        }
        else
        {
            closeBtn.visible = true;
            timerContainer.visible = true;
            claimBtn.visible = false;
            titleText.text = titleLoc;
            SetFitted(descrText, descrLoc, DescrFont);
            RunSequence(PulseClose());
            Sound(AudioManager.Sounds.UI_Popup, 0.6f);
        }
        scrollRect.sizeDelta = new Vector2(scrollRect.sizeDelta.X, windowHeight);
        scrollRect.anchoredPosition = new Vector2(0, windowTop);
        frame.sizeDelta = scrollRect.sizeDelta + new Vector2(16, 16);
        frame.anchoredPosition = new Vector2(0, windowTop - windowHeight / 2);
        BuildList();
        Show(true);
    }

    private IEnumerator<object?> PulseClose()
    {
        yield return Wait.Seconds(1f);
        while (!closeBtn.destroyed)
        {
            closeBtn.scale = Vector2.One;
            yield return Wait.Seconds(1f);
            for (var t = 0f; t < 1f && !closeBtn.destroyed; t += 3f * GameTime.deltaTime)
            {
                var s = bumpUIAC.Evaluate(t);
                closeBtn.scale = new Vector2(s, s);
                yield return null;
            }
        }
    }

    /// <summary>
    /// Sorts the opponents by score, highest first (among equal scores the later opponent first), and puts
    /// the player before the first opponent who has no more stars than the player.
    /// </summary>
    public static List<int> SortedOpponents(IReadOnlyList<int> scores)
    {
        var order = new List<int>();
        for (var i = 0; i < scores.Count; i++)
        {
            var at = order.FindIndex(j => scores[j] <= scores[i]);
            if (at < 0) order.Add(i);
            else order.Insert(at, i);
        }
        return order;
    }

    private void BuildList()
    {
        var manager = TournamentManager.instance;
        var d = manager?.tournanentData ?? new Data.TournanentData();
        var order = SortedOpponents(d.scores);
        var rank = 1;
        var placed = false;
        foreach (var i in order)
        {
            if (!placed && d.scores[i] <= d.score)
            {
                AddPlayer(d.score, rank++);
                placed = true;
            }
            var row = TournamentListBlock.Create(listRect, "TournamentRow" + rank.ToString(CultureInfo.InvariantCulture));
            row.Initialize(d.scores[i], d.names[i], rank++, false);
            rows.Add(row);
        }
        if (!placed) AddPlayer(d.score, rank);

        scrollRect.contentHeight = (TournamentListBlock.Height + TournamentListBlock.Gap) * (d.scores.Count + 1) + 20;
        var windowHeight = scrollRect.sizeDelta.Y;
        var rowY = MathF.Abs(mainUserBlock!.pos.Y);
        mainUserY = rowY - windowHeight + TournamentListBlock.Height + TournamentListBlock.Gap;
        mainUserScrollY = TournamentListBlock.Height - windowHeight + TournamentListBlock.Gap;
        if (mainUserY > 0) Pin(true);
    }

    private void AddPlayer(int score, int rank)
    {
        mainUserBlock = TournamentListBlock.Create(listRect, PlayerRowName);
        mainUserBlock.Initialize(score, youLoc, rank, true);
        mainUserRank = rank;
        rows.Add(mainUserBlock);
    }

    /// <summary>True while the player's row is held at the bottom of the window.</summary>
    public bool pinned => mainBlockHidden;

    private void Pin(bool pin)
    {
        if (mainUserBlock == null || pin == mainBlockHidden) return;
        mainBlockHidden = pin;
        var row = mainUserBlock.rect;
        if (pin)
        {
            row.SetParent(scrollRect);
            row.anchoredPosition = new Vector2(0, mainUserScrollY);
        }
        else
        {
            row.SetParent(listRect);
            row.anchoredPosition = mainUserBlock.pos;
        }
        subCoverImg.visible = pin;
    }

    /// <summary>The list scrolled: the player's row is pinned while its place is below the window.</summary>
    public void OnScroll(float offset) => Pin(offset < mainUserY);

    /// <summary>A tap beside the panel closes the ranking, unless a finished tournament waits to be claimed.</summary>
    public void ClickOnBG()
    {
        if (!claimBtn.visible) Close();
    }

    public override void OnEscape() => ClickOnBG();

    public override void Close()
    {
        if (node.destroyed) return;
        Sound(AudioManager.Sounds.UI_Close, 0.6f);
        node.Destroy();
    }

    /// <summary>Pays the final rank's reward (in the reward popup), ends the tournament and closes.</summary>
    public void Claim()
    {
        if (claimed || !claimBtn.visible || node.destroyed) return;
        claimed = true;
        var manager = TournamentManager.instance;
        TournamentManager.Track(mainUserRank, manager?.tournanentData.score ?? 0);
        if (node.parent is { } parent) Open<TournamentReward>(parent).Initialize(mainUserRank);
        manager?.ResetTournament();
        if (TournamentIcon.instance is { node.destroyed: false } badge) badge.node.Destroy();
        Close();
    }
}
