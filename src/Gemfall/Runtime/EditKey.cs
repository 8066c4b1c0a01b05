namespace Gemfall.Runtime;

/// <summary>Keys with an editing meaning, fed by the host alongside typed text.</summary>
public enum EditKey { None, Backspace, Delete, Enter, Escape, Left, Right, Home, End, Tab, Up, Down }
