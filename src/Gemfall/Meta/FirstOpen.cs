using Gemfall.Board;
using Gemfall.Data;
using Gemfall.Runtime;
using Gemfall.Services;

namespace Gemfall.Meta;

/// <summary>
/// The first-run wait: gives the remote configuration up to 5 seconds to arrive, keeps its tutorial
/// switches under "tuto_abtest" when it does, then opens the first level (already loaded by the Menu).
/// </summary>
public sealed class FirstOpen : Component
{
    public const string TutoKey = "tuto_abtest";
    public const float MaxWait = 5f;

    public override void Start() => RunSequence(WaitForRemoteConfig());

    private IEnumerator<object?> WaitForRemoteConfig()
    {
        var t = 0f;
        while (!QuillmarManager.IsRemoteConfigReady() && t < MaxWait)
        {
            t += GameTime.deltaTime;
            yield return null;
        }
        if (QuillmarManager.IsRemoteConfigReady())
        {
            var tuto = QuillmarManager.GetRemoteConfig("tuto");
            Prefs.SetString(TutoKey, tuto);
            StaticData.SetTuto(tuto);
        }
        SceneManager.Load(BoardScene.Name);
    }
}
