using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// Builds the "Menu" scene: the interface canvas (1100 units high) with the background and the Menu's
/// controller, which lays out the rest at start-up unless it sends a first-level player straight on.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Node root)
    {
        var ui = root.AddChild(new CanvasNode("MenuCanvas", CanvasMatch.Height, 1100));
        ui.AddChild(new ImageNode("Background", "menu_background")).Stretch();
        ui.AddChild("MenuManager").AddComponent(new MenuManager { canvasTrans = ui });
        root.AddChild(TournamentManager.ObjectName).AddComponent(new TournamentManager());
    }
}
