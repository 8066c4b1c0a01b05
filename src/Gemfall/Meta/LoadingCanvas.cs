using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>
/// The overlay that covers a scene load: a full-screen picture wiping in clockwise over a quarter of a
/// second, held at full cover while the scene loads asynchronously, then wiping out counter-clockwise
/// once the new scene is active. It survives the scene change and destroys itself at the end. While it
/// runs it takes every tap, so nothing is pressed twice.
/// </summary>
public sealed class LoadingCanvas : Component
{
    public const string ObjectName = "LoadingCanvas";
    /// <summary>Fill change per second: a quarter of a second each way.</summary>
    public const float FillSpeed = 4f;

    public ImageNode bgImg = null!;

    /// <summary>Makes an overlay at the root and starts loading <paramref name="scene"/> behind it.</summary>
    public static LoadingCanvas Load(string scene)
    {
        var canvas = new CanvasNode(ObjectName, CanvasMatch.Height, 1100);
        canvas.SetParent(Engine.root);
        var bg = new ImageNode("LoadingBackground", "loading_cover") { raycastTarget = true, fillAmount = 0 };
        bg.SetParent(canvas);
        bg.Stretch();
        var overlay = canvas.AddComponent(new LoadingCanvas { bgImg = bg });
        overlay.LoadScene(scene);
        return overlay;
    }

    /// <summary>Keeps the overlay across the scene change, sets the fill clockwise and runs the load.</summary>
    public void LoadScene(string scene)
    {
        node.persistent = true;
        bgImg.fillClockwise = true;
        SceneManager.sceneLoaded += OnSceneLoaded;
        RunSequence(LoadAsyncScene(scene));
    }

    public override void OnDestroy() => SceneManager.sceneLoaded -= OnSceneLoaded;

    // A new scene's root goes in last at the root; the overlay goes back over it before anything is drawn.
    private void OnSceneLoaded(string _) => KeepAboveScene();

    public override void Update() => KeepAboveScene();

    private void KeepAboveScene()
    {
        var scene = SceneManager.sceneRoot;
        if (scene == null || scene.parent != node.parent || node.parent == null) return;
        if (scene.SiblingIndex > node.SiblingIndex) node.SiblingIndex = scene.SiblingIndex;
    }

    private IEnumerator<object?> LoadAsyncScene(string scene)
    {
        // A small tolerance, so the quarter second is 8 frames at 30 fps however the floats add up.
        const float eps = 1e-4f;
        for (var t = 0f; t < 1f - eps; t += FillSpeed * GameTime.deltaTime)
        {
            bgImg.fillAmount = t;
            yield return null;
        }
        bgImg.fillAmount = 1;
        var load = SceneManager.LoadAsync(scene);
        while (!load.isDone) yield return null;
        while (SceneManager.activeScene != scene) yield return null;

        bgImg.fillClockwise = false;
        bgImg.fillAmount = 1;
        var left = 1f;
        while (true)
        {
            yield return null;
            left -= FillSpeed * GameTime.deltaTime;
            if (left <= eps) break;
            bgImg.fillAmount = left;
        }
        node.Destroy();
    }
}
