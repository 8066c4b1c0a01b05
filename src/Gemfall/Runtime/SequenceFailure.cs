namespace Gemfall.Runtime;

/// <summary>A sequence that threw or yielded something unknown, and was stopped for it.</summary>
public sealed record SequenceFailure(string sequence, Exception exception);
