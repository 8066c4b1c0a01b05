using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// Tournaments against generated opponents. A star-earning win starts one: 49 opponents get a name, a
/// final score drawn from a shared curve and a progress curve of their own, and their shown scores follow
/// those curves over the tournament's length, never falling. The player's stars race them; at the end the
/// ranking popup shows the final rank and Claim pays the reward of that rank. Made by the Menu scene, the
/// controller then survives every scene change; its record is saved under "tournamentdata".
/// </summary>
public sealed class TournamentManager : Component
{
    public const string ObjectName = "TournamentManager";
    public const string tournamentKey = "tournamentdata";
    /// <summary>Ranks up to this one read the win texts at the end.</summary>
    public const int WinningRank = 20;

    public static TournamentManager? instance { get => GameContext.Current.tournamentManager; private set => GameContext.Current.tournamentManager = value; }

    public TournanentData tournanentData = new();
    public int maxPlayers = 50;
    public int lengthRewards;
    public readonly List<string> rewardSprites = new();
    public readonly List<Vector2> rewardSizes = new();
    public SpriteManager _SM = SpriteManager.instance;
    public string[] colors = Array.Empty<string>();
    public string[] animals = Array.Empty<string>();
    public int colorLength, animalLength;

    /// <summary>Each opponent's progress over the tournament: elapsed fraction to the fraction of its final score.</summary>
    public Curve[] progressACs =
    {
        // steady
        new(new Curve.Key(0, 0, 1, 1), new Curve.Key(1, 1, 1, 1)),
        // a fast start that levels off
        new(new Curve.Key(0, 0, 2.2f, 2.2f), new Curve.Key(0.5f, 0.78f, 0.8f, 0.8f), new Curve.Key(1, 1, 0.2f, 0.2f)),
        // a slow start and a late rush
        new(new Curve.Key(0, 0, 0.2f, 0.2f), new Curve.Key(0.6f, 0.3f, 1.2f, 1.2f), new Curve.Key(1, 1, 2.4f, 2.4f)),
        // bursts: a busy first day, a quiet night, a busy second day
        new(new Curve.Key(0, 0, 1.6f, 1.6f), new Curve.Key(0.35f, 0.45f, 0.6f, 0.6f), new Curve.Key(0.6f, 0.55f, 0.6f, 0.6f), new Curve.Key(1, 1, 1.4f, 1.4f)),
    };

    /// <summary>
    /// The final scores of the field, as a fraction of the top score by position in the field (0 the top):
    /// a few strong players, a broad middle and a long tail that barely plays.
    /// </summary>
    public Curve overallScoresAC = new(
        new Curve.Key(0, 1, -4.5f, -4.5f), new Curve.Key(0.1f, 0.62f, -2.4f, -2.4f), new Curve.Key(0.25f, 0.38f, -1.3f, -1.3f),
        new Curve.Key(0.4f, 0.22f, -0.8f, -0.8f), new Curve.Key(0.6f, 0.12f, -0.4f, -0.4f), new Curve.Key(0.8f, 0.06f, -0.25f, -0.25f),
        new Curve.Key(1, 0.02f, -0.1f, -0.1f));

    public static readonly string[] ColourWords =
    {
        "Orange", "Yellow", "Green", "Blue", "Purple", "Gold", "Cyan", "Olive", "Maroon", "Navy", "Red", "Silver", "Lime", "Indigo", "Violet", "Pink", "Grey", "Bronze",
    };

    public static readonly string[] AnimalWords =
    {
        "Ant", "Bear", "Bee", "Bird", "Camel", "Cat", "Cheetah", "Chicken", "Croco", "Deer", "Dog", "Dolphin", "Duck", "Eagle", "Fish", "Fly", "Fox", "Frog",
        "Giraffe", "Goat", "Hamster", "Hippo", "Horse", "Kitten", "Lion", "Monkey", "Octopus", "Owl", "Panda", "Puppy", "Rabbit", "Squirrel", "Tiger", "Turtle", "Wolf", "Zebra",
    };

    public override void Awake()
    {
        if (instance is { } existing && existing != this && !existing.node.destroyed)
        {
            // A later visit to the Menu: the controller already running shows a finished tournament again.
            if (existing.HasFinishedTournament()) existing.ShowTournamentResult();
            node.Destroy();
            return;
        }
        instance = this;
        node.name = ObjectName;
        node.persistent = true;
        tournanentData = Load();
        LoadRewards();
    }

    public override void Start()
    {
        if (instance != this) return;
        FillWordTables();
        if (HasFinishedTournament()) ShowTournamentResult();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void FillWordTables()
    {
        colors = ColourWords;
        animals = AnimalWords;
        colorLength = colors.Length;
        animalLength = animals.Length;
    }

    /// <summary>
    /// The stored record, or an empty one. A record that cannot be read is kept aside and a new one starts;
    /// parallel lists of different lengths are cut to the shortest, so no opponent is half there.
    /// </summary>
    public static TournanentData Load()
    {
        var data = new TournanentData();
        if (Prefs.HasKey(tournamentKey))
        {
            var text = Prefs.GetString(tournamentKey);
            try { data = JsonRecord.FromJson<TournanentData>(text); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                var aside = tournamentKey + SaveManager.UnreadableSuffix;
                if (!Prefs.HasKey(aside)) Prefs.SetString(aside, text);
                GameLog.Warning($"Warning: the tournament record could not be read ({e.Message.Split('\n')[0]}); it was kept as \"{aside}\" and no tournament is running.");
                data = new TournanentData();
            }
        }
        data.names ??= new();
        data.scores ??= new();
        data.finalScores ??= new();
        data.progressAC ??= new();
        var n = Math.Min(Math.Min(data.names.Count, data.scores.Count), Math.Min(data.finalScores.Count, data.progressAC.Count));
        Cut(data.names, n);
        Cut(data.scores, n);
        Cut(data.finalScores, n);
        Cut(data.progressAC, n);
        // An end beyond what a date can hold is damage; such a tournament counts as ended.
        data.endTimeLong = Math.Clamp(data.endTimeLong, 0, DateTimeOffset.MaxValue.ToUnixTimeSeconds());
        data.endTime = DateTimeOffset.FromUnixTimeSeconds(data.endTimeLong);
        if (data.score < 0) data.score = 0;
        return data;
    }

    private static void Cut<T>(List<T> list, int n)
    {
        if (list.Count > n) list.RemoveRange(n, list.Count - n);
    }

    private void Save() => Prefs.SetString(tournamentKey, JsonRecord.ToJson(tournanentData));

    /// <summary>The reward icons by rank: coin packs growing with the amount, chests for every other reward.</summary>
    public void LoadRewards()
    {
        rewardSprites.Clear();
        rewardSizes.Clear();
        var rewards = StaticData.gameSettings?.tournamentRewards ?? Array.Empty<string>();
        lengthRewards = rewards.Length;
        var chest = 0;
        foreach (var text in rewards)
        {
            var parts = (text ?? "").Split(':');
            if (parts[0] == "coin" && parts.Length == 2)
            {
                var a = Reward.Parse(text)[0].amount;
                var (pack, size) = a switch
                {
                    <= 50 => (0, 30f),
                    <= 150 => (1, 40f),
                    <= 250 => (2, 40f),
                    <= 500 => (3, 50f),
                    _ => (4, 70f),
                };
                rewardSprites.Add(_SM.coinPacks[pack]);
                rewardSizes.Add(new Vector2(size, size));
            }
            else
            {
                rewardSprites.Add(_SM.closedChests[chest]);
                rewardSizes.Add(new Vector2(80, 80));
                if (chest < _SM.closedChests.Length - 1) chest++;
            }
        }
    }

    /// <summary>Icon of the reward of rank <paramref name="i"/> + 1; ranks past the list take the last. Null when no rewards are tuned.</summary>
    public string? GetRewardSprite(int i) => rewardSprites.Count == 0 ? null : rewardSprites[Math.Clamp(i, 0, rewardSprites.Count - 1)];

    public Vector2 GetRewardSize(int i) => rewardSizes.Count == 0 ? Vector2.Zero : rewardSizes[Math.Clamp(i, 0, rewardSizes.Count - 1)];

    /// <summary>The reward text of a final rank (1 = first); ranks past the list take the last entry.</summary>
    public static string? RewardOfRank(int rank)
    {
        var rewards = StaticData.gameSettings?.tournamentRewards;
        if (rewards == null || rewards.Length == 0) return null;
        return rewards[Math.Clamp(rank - 1, 0, rewards.Length - 1)];
    }

    private static bool EndReached(TournanentData d) => Clock.UnixSeconds >= d.endTimeLong;

    /// <summary>True when a tournament ran and its end has passed.</summary>
    public bool HasFinishedTournament() => tournanentData.score > 0 && EndReached(tournanentData);

    /// <summary>True while a tournament runs: stars counted and its end still ahead.</summary>
    public bool IsRunning => tournanentData.score > 0 && !EndReached(tournanentData);

    /// <summary>
    /// The win popup's stars: they add to the running tournament, or start a new one when none runs.
    /// Stars after the end are not counted, even before the result is claimed.
    /// </summary>
    public void SendStars(int stars)
    {
        var player = SaveManager.playerData;
        var settings = StaticData.gameSettings;
        if (player == null || settings == null || player.level < settings.tournamentMinLevel) return;
        var d = tournanentData;
        if (d.score != 0)
        {
            if (EndReached(d)) return;
            d.score = (int)Math.Min(int.MaxValue, (long)d.score + Math.Max(0, stars));
            Save();
            return;
        }
        StartTournament(settings, Math.Max(0, stars));
    }

    private void StartTournament(GameSettings settings, int stars)
    {
        var d = tournanentData;
        var start = Clock.UtcNow;
        d.endTime = start.AddMinutes(settings.tournamentMinutes);
        d.endTimeLong = d.endTime.ToUnixTimeSeconds();
        d.endTime = DateTimeOffset.FromUnixTimeSeconds(d.endTimeLong);
        d.names.Clear();
        d.scores.Clear();
        d.finalScores.Clear();
        d.progressAC.Clear();

        var top = GameRandom.Range(250, 350);
        if (TopScoreRange(QuillmarManager.GetRemoteConfig("tmt_top_score")) is var (min, max)) top = GameRandom.Range(min, max);

        for (var i = 1; i < maxPlayers; i++)
        {
            d.scores.Add(GameRandom.Range(1, 4));
            var colour = GameRandom.Range(0, ColourWords.Length);
            var animal = GameRandom.Range(0, AnimalWords.Length);
            var number = GameRandom.Range(10, 99);
            d.names.Add(ColourWords[colour] + AnimalWords[animal] + number.ToString(CultureInfo.InvariantCulture));
            d.progressAC.Add(GameRandom.Range(0, progressACs.Length));
            var final = (int)MathF.Round(overallScoresAC.Evaluate(i / (float)maxPlayers) * top);
            d.finalScores.Add(final + GameRandom.Range(-15, 15));
        }
        d.score = stars;
        Save();
    }

    /// <summary>The remote top-score range "min:max" (two decimal integers, 0 &lt; min &lt; max); null for anything else.</summary>
    public static (int min, int max)? TopScoreRange(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split(':');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var min)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var max)
            || min <= 0 || min >= max) return null;
        return (min, max);
    }

    /// <summary>Moves every opponent's shown score to now along its curve; scores never fall. Not saved here.</summary>
    public void CalculateScores()
    {
        var d = tournanentData;
        var minutes = Math.Max(1, StaticData.gameSettings?.tournamentMinutes ?? 2880);
        var length = minutes * 60L;
        var now = Clock.UnixSeconds;
        var f = now > d.endTimeLong ? 1f : (float)(now + length - d.endTimeLong) / length;
        for (var i = 0; i < d.scores.Count; i++)
        {
            var curve = progressACs[Math.Clamp(d.progressAC[i], 0, progressACs.Length - 1)];
            var candidate = (int)MathF.Round(curve.Evaluate(f) * d.finalScores[i]);
            if (candidate > d.scores[i]) d.scores[i] = candidate;
        }
    }

    /// <summary>The player's rank now (1 = first): opponents with strictly more stars go ahead; ties go to the player.</summary>
    public int GetRank()
    {
        CalculateScores();
        var d = tournanentData;
        var rank = 1;
        foreach (var s in d.scores) if (s > d.score) rank++;
        return rank;
    }

    /// <summary>Brings the scores to now and opens the ranking popup over the current scene.</summary>
    public TournamentPopup? OpenTournament()
    {
        CalculateScores();
        if (TournamentPopup.instance is { node.destroyed: false } open) return open;
        var parent = PopupParent();
        return parent == null ? null : Popup.Open<TournamentPopup>(parent);
    }

    /// <summary>Where popups open: the Menu's popup layer, or the board's.</summary>
    public static Node? PopupParent()
    {
        if (MenuManager.instance is { node.destroyed: false } menu && menu.popupCanvasTrans is { destroyed: false } p) return p;
        if (GameManager.instance is { node.destroyed: false } gm && gm.popupLayer is { destroyed: false } l) return l;
        return null;
    }

    /// <summary>After Claim: no tournament runs, saved at once.</summary>
    public void ResetTournament()
    {
        tournanentData = new TournanentData { endTime = DateTimeOffset.FromUnixTimeSeconds(0) };
        Save();
    }

    /// <summary>Shows the final result once the daily gift, when it is open, has been claimed.</summary>
    public void ShowTournamentResult() => RunSequence(WaitDailyPopupAndShowResult());

    private IEnumerator<object?> WaitDailyPopupAndShowResult()
    {
        yield return null;
        while (DailyGiftManager.instance is { node.destroyed: false } gift && gift.mainCanvas.visible) yield return null;
        if (!HasFinishedTournament() || TournamentPopup.instance is { node.destroyed: false }) yield break;
        OpenTournament();
    }

    /// <summary>The two design events of a claimed rank, such as "tournament_ranking:07" and "tournament_stars:002:0250".</summary>
    public static (string ranking, string stars) RankEvents(int rank, int stars)
    {
        var inv = CultureInfo.InvariantCulture;
        var r = rank < 10 ? "0" + rank.ToString(inv) : rank.ToString(inv);
        var h = stars / 100;
        return ("tournament_ranking:" + r, "tournament_stars:" + h.ToString("D3", inv) + ":" + stars.ToString("D4", inv));
    }

    /// <summary>Sends the rank analytics of a claim.</summary>
    public static void Track(int rank, int stars)
    {
        var (ranking, starsEvent) = RankEvents(rank, stars);
        QuillmarManager.AnalyticsDesign(ranking, 1);
        QuillmarManager.AnalyticsDesign(starsEvent, 1);
    }
}
