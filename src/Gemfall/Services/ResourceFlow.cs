namespace Gemfall.Services;

/// <summary>Whether a resource event is a gain (source) or a spending (sink).</summary>
public enum ResourceFlow { Source, Sink }
