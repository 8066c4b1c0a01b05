namespace Gemfall.Runtime;

/// <summary>One keyboard event of a frame: a typed character, or an editing key when <see cref="key"/> is not None.</summary>
public readonly record struct KeyEvent(char character, EditKey key = EditKey.None)
{
    public bool IsCharacter => key == EditKey.None;
}
