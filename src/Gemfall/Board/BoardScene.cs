using Gemfall.Runtime;

namespace Gemfall.Board;

/// <summary>Builds the "Board" scene: the board canvas with the grid and its layers, and the interface canvas.</summary>
public static class BoardScene
{
    public const string Name = "Board";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Start(BoardStart start) => SceneManager.LoadNow(Name);

    private static void Build(Node root)
    {
        var canvas = root.AddChild(new CanvasNode("BoardCanvas", CanvasMatch.Width, 800));
        canvas.AddChild(new ImageNode("Background", "background")).Stretch();
    }
}
