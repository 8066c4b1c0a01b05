namespace Gemfall.Runtime;

/// <summary>One laid-out line of rich text: its pieces from left to right and its whole width.</summary>
public sealed record RichLine(IReadOnlyList<RichPiece> pieces, float width);
