using Gemfall.Data;

namespace Gemfall.Editor;

/// <summary>The level editor's controller. For now only the level the editor hands to the board.</summary>
public static class EditorManager
{
    /// <summary>The level being edited, played on the board when the editor opens it.</summary>
    public static Level? editorLevel { get => GameContext.Current.editorLevel; set => GameContext.Current.editorLevel = value; }
}
