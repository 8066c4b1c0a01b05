namespace Gemfall.Runtime;

/// <summary>A picture that reacts to a tap: pressed and released on itself.</summary>
public class ButtonNode : ImageNode
{
    public ButtonNode(string name = "Button", string? sprite = "ui_button") : base(name, sprite) { raycastTarget = true; }

    public bool interactable = true;
    public Action? onClick;
    /// <summary>True while the pointer that pressed it is still down over it.</summary>
    public bool pressed { get; internal set; }

    internal void Click()
    {
        if (interactable) onClick?.Invoke();
    }
}
