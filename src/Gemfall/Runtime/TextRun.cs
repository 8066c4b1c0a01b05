namespace Gemfall.Runtime;

/// <summary>A stretch of rich text in one style: its own colour (or the label's) and the link it belongs to, if any.</summary>
public sealed record TextRun(string text, Rgba? color, string? link);
