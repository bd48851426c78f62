namespace Chainline.Engine.UI;

/// <summary>A clickable element: a press and a release over it call <see cref="onClick"/>.</summary>
public sealed class UIButton : UIElement
{
    public UIButton()
    {
        raycastTarget = true;
        color = Color.clear;
    }

    public event Action? onClick;

    public bool interactable { get; set; } = true;

    /// <summary>Pressed and the pointer still over it: the backend draws it slightly smaller.</summary>
    public bool pressed { get; internal set; }

    /// <summary>Performs a click as if the player had clicked (scripts, keyboard shortcuts).</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled && IsInteractable())
        {
            onClick?.Invoke();
        }
    }
}
