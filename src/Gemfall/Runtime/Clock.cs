using System.Globalization;

namespace Gemfall.Runtime;

/// <summary>
/// The wall clock port: the local calendar date and the UTC now, for the features that count days and
/// hours (the daily gift, tournaments). The desktop host installs the system clock; headless, the clock
/// starts at <see cref="HeadlessStart"/> and runs with game time, so a run repeats. Tests and scripts move
/// it with <see cref="Advance"/> and <see cref="Set"/>, over either source.
/// </summary>
public static class Clock
{
    /// <summary>Where a headless game's clock starts: a Monday morning, in UTC.</summary>
    public static readonly DateTimeOffset HeadlessStart = new(2025, 6, 2, 9, 0, 0, TimeSpan.Zero);

    internal sealed class State
    {
        /// <summary>The host's clock; null runs from <see cref="HeadlessStart"/> with game time.</summary>
        public Func<DateTimeOffset>? system;
        /// <summary>How far tests and scripts moved the clock from its source.</summary>
        public TimeSpan shift;
        /// <summary>The local time zone set by <see cref="Set"/> with an offset; null keeps the source's.</summary>
        public TimeSpan? zone;
    }

    private static State S => GameContext.Current.clock;

    /// <summary>The host's clock (the desktop's is the system clock); null for the headless clock.</summary>
    public static Func<DateTimeOffset>? system { get => S.system; set => S.system = value; }

    /// <summary>Now, in the player's local time zone.</summary>
    public static DateTimeOffset Now
    {
        get
        {
            var s = S;
            var t = (s.system?.Invoke() ?? HeadlessStart.AddSeconds(GameTime.time)) + s.shift;
            return s.zone is { } z ? t.ToOffset(z) : t;
        }
    }

    public static DateTimeOffset UtcNow => Now.ToUniversalTime();

    /// <summary>Whole Unix seconds of now.</summary>
    public static long UnixSeconds => UtcNow.ToUnixTimeSeconds();

    /// <summary>The local calendar date as "yyyy-MM-dd".</summary>
    public static string LocalDate => Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Moves the clock on (or back, for a negative span).</summary>
    public static void Advance(TimeSpan by) => S.shift += by;

    /// <summary>Puts the clock at <paramref name="at"/>, which also becomes the local time zone; it runs on from there.</summary>
    public static void Set(DateTimeOffset at)
    {
        var s = S;
        s.zone = null;
        s.shift = TimeSpan.Zero;
        s.shift = at - Now;
        s.zone = at.Offset;
    }
}
