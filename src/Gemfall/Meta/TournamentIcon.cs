using System.Globalization;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The tournament badge: a trophy with the player's rank and the time left, on the Menu (and on the win
/// popup, whose stars fly into <see cref="starRect"/>). Tapping it opens the ranking. It exists only
/// while a tournament runs.
/// </summary>
public sealed class TournamentIcon : Component
{
    public const string ButtonName = "TournamentButton";
    /// <summary>The badge's button, square, and the timer strip under it, which is wider.</summary>
    public const float Size = 124, TimerWidth = 150;
    /// <summary>How much lower than a row's middle the badge's middle goes, so its trophy lines up with the row.</summary>
    public const float RowDrop = 10;

    public static TournamentIcon? instance { get => GameContext.Current.tournamentIcon; private set => GameContext.Current.tournamentIcon = value; }

    public ButtonNode rect = null!;
    public Node starRect = null!;
    public LabelNode rankTxt = null!;
    public LabelNode timerTxt = null!;
    public Curve bumpAC = Curve.Overshoot;
    public float _T;
    public int secondsLeft;
    public TimeSpan timeSpanLeft;
    /// <summary>The sparkle that plays when stars arrive.</summary>
    public ImageNode PS = null!;
    public bool isBumping;
    /// <summary>The badge's size at rest, which its bump grows to: the Menu's top strip may shrink it.</summary>
    public float restScale = 1;

    /// <summary>Builds the badge under <paramref name="parent"/>: trophy, rank, and the timer on a strip below.</summary>
    public static TournamentIcon Create(Node parent, Vector2 at)
    {
        var button = new ButtonNode(ButtonName, null) { anchorMin = new Vector2(0, 1), anchorMax = new Vector2(0, 1), pivot = new Vector2(0, 0.5f), anchoredPosition = at, sizeDelta = new Vector2(Size, Size) };
        button.SetParent(parent);
        var icon = button.AddComponent(new TournamentIcon());
        icon.rect = button;
        button.onClick = icon.OpenTournament;
        icon.PS = button.AddChild(new ImageNode("TournamentSparkle", "ui_sparkle") { sizeDelta = new Vector2(150, 150), visible = false });
        button.AddChild(new ImageNode("TournamentTrophy", "trophy") { anchoredPosition = new Vector2(0, 10), sizeDelta = new Vector2(110, 110) });
        icon.starRect = button.AddChild(new Node("TournamentStar") { anchoredPosition = new Vector2(0, 18), sizeDelta = new Vector2(50, 50) });
        icon.rankTxt = button.AddChild(new LabelNode("TournamentRank", "") { anchoredPosition = new Vector2(0, 22), sizeDelta = new Vector2(70, 40), fontSize = 32, bold = true });
        var strip = button.AddChild(new ImageNode("TournamentTimerBack", "ui_coinbar") { anchoredPosition = new Vector2(0, -52), sizeDelta = new Vector2(TimerWidth, 40) });
        icon.timerTxt = strip.AddChild(new LabelNode("TournamentTimer", "") { sizeDelta = new Vector2(140, 32), fontSize = 24, bold = true });
        return icon;
    }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Shows the rank and the time left while a tournament runs (and bumps in when <paramref name="bump"/>);
    /// true then. Otherwise the badge goes and the answer is false.
    /// </summary>
    public bool Initialize(bool bump)
    {
        var manager = TournamentManager.instance;
        var player = SaveManager.playerData;
        var settings = StaticData.gameSettings;
        if (manager == null || player == null || settings == null || player.level < settings.tournamentMinLevel || !manager.IsRunning)
        {
            if (!node.destroyed) node.Destroy();
            return false;
        }
        rankTxt.text = manager.GetRank().ToString(CultureInfo.InvariantCulture);
        Refresh();
        if (bump) Bump(true);
        return true;
    }

    /// <summary>Seconds from now to the end, whole and floored.</summary>
    private static int SecondsToEnd()
    {
        var manager = TournamentManager.instance;
        if (manager == null) return -1;
        var s = Math.Floor((manager.tournanentData.endTime - Clock.UtcNow).TotalSeconds);
        return (int)Math.Clamp(s, int.MinValue, int.MaxValue);
    }

    private void Refresh()
    {
        secondsLeft = SecondsToEnd();
        timeSpanLeft = TimeSpan.FromSeconds(Math.Max(0, secondsLeft));
        timerTxt.text = TimeText(secondsLeft);
        if (TournamentPopup.instance is { node.destroyed: false } popup) popup.timerTxt.text = timerTxt.text;
    }

    /// <summary>Hours (not padded, past 24 when need be), minutes and seconds: "47:05:09"; "00:00:00" once the time is up.</summary>
    public static string TimeText(int secondsLeft)
    {
        if (secondsLeft < 0) return "00:00:00";
        var inv = CultureInfo.InvariantCulture;
        return (secondsLeft / 3600).ToString(inv) + ":" + (secondsLeft / 60 % 60).ToString("00", inv) + ":" + (secondsLeft % 60).ToString("00", inv);
    }

    public override void Update()
    {
        _T += GameTime.deltaTime;
        if (_T < 1) return;
        // The count follows the clock rather than the frames, so it stays right when the clock is moved.
        _T -= MathF.Floor(_T);
        Refresh();
    }

    /// <summary>Pops the badge in from nothing, after half a second when <paramref name="delay"/>.</summary>
    public void Bump(bool delay)
    {
        if (isBumping) return;
        RunSequence(Bumping(delay));
    }

    private IEnumerator<object?> Bumping(bool delay)
    {
        isBumping = true;
        rect.scale = Vector2.Zero;
        if (delay) yield return Wait.Seconds(0.5f);
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            var s = bumpAC.Evaluate(t) * restScale;
            rect.scale = new Vector2(s, s);
            yield return null;
        }
        rect.scale = new Vector2(restScale, restScale);
        isBumping = false;
    }

    /// <summary>Shows the sparkle for a moment, as stars land.</summary>
    public void PlaySparkle()
    {
        if (PS.visible) return;
        RunSequence(Sparkling());
    }

    private IEnumerator<object?> Sparkling()
    {
        PS.visible = true;
        for (var t = 0f; t < 1f; t += 2f * GameTime.deltaTime)
        {
            PS.rotation = 90 * t;
            PS.tint = Rgba.White.WithAlpha(1 - t);
            yield return null;
        }
        PS.visible = false;
    }

    public void OpenTournament() => TournamentManager.instance?.OpenTournament();
}
