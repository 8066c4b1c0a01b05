using Gemfall.Runtime;

namespace Gemfall.Meta;

/// <summary>The objectives banner shown before play. Until the banner is built it calls back at once.</summary>
public sealed class TargetPopup : Component
{
    public void Initialize(Action onAnimationDone) => onAnimationDone();
}
