namespace Gemfall.Runtime;

/// <summary>The part of a laid-out line in one style: where it starts from the line's left end and how wide it is, in label units.</summary>
public readonly record struct RichPiece(string text, float x, float width, Rgba? color, string? link);
