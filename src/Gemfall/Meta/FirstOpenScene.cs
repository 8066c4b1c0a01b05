/*
 * Registers a scene builder under a name and, when that scene is built, lays out its canvas and
 * starts the first-run wait. Register has to run before the scene is loaded by Name. The wait
 * belongs to the FirstOpen component, which goes on a node of its own beside the canvas and loads
 * the board scene when done.
 */
using System.Numerics;
using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The "FirstOpen" scene: the game's background and a quiet loading line while the first run waits.</summary>
public static class FirstOpenScene
{
    public const string Name = "FirstOpen";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Node root)
    {
        var ui = root.AddChild(new CanvasNode("FirstOpenCanvas", CanvasMatch.Height, 1100));
        ui.AddChild(new ImageNode("Background", "menu_background")).Stretch();
        ui.AddChild(new ImageNode("FirstOpenLogo", "logo") { anchoredPosition = new Vector2(0, 150), sizeDelta = new Vector2(520, 260), preserveAspect = true });
        ui.AddChild(new LabelNode("FirstOpenTitle", Loc.Get("GAME_TITLE")) { anchoredPosition = new Vector2(0, -30), sizeDelta = new Vector2(520, 90), fontSize = 84, bold = true });
        var spinner = ui.AddChild(new ImageNode("FirstOpenSpinner", "ui_spinner") { anchoredPosition = new Vector2(0, -150), sizeDelta = new Vector2(90, 90) });
        ui.AddChild(new LabelNode("FirstOpenText", Loc.Get("LOADING")) { anchoredPosition = new Vector2(0, -240), sizeDelta = new Vector2(500, 50), fontSize = 34 });
        spinner.AddComponent(new Spin());
        root.AddChild("FirstOpen").AddComponent<FirstOpen>();
    }

    /// <summary>Turns the loading wheel.</summary>
    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by deltaTime keeps the speed the same at any frame rate: a 0.02 second frame
        /// turns the wheel by 5.4.
        /// </summary>
        public override void Update() => node.rotation -= 270f * GameTime.deltaTime;
    }
}
