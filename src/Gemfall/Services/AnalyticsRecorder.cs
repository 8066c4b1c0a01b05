namespace Gemfall.Services;

/// <summary>
/// The analytics service and web analytics client of a game whose host installs none (tests, headless
/// runs): it keeps the events in order, up to <see cref="Limit"/>, so a long run cannot grow without end.
/// </summary>
public sealed class AnalyticsRecorder : AnalyticsEventSink
{
    public const int Limit = 20_000;

    private readonly List<AnalyticsEvent> recorded;

    public AnalyticsRecorder() : this(new List<AnalyticsEvent>()) { }

    private AnalyticsRecorder(List<AnalyticsEvent> list) : base(e => { if (list.Count < Limit) list.Add(e); }) => recorded = list;

    public IReadOnlyList<AnalyticsEvent> events => recorded;

    /// <summary>The recorded events of one kind.</summary>
    public List<AnalyticsEvent> OfKind(string kind) => recorded.Where(e => e.kind == kind).ToList();

    public void Clear() => recorded.Clear();
}
