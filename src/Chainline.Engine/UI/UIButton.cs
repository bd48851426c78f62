namespace Chainline.Engine.UI;

/// <summary>
/// A clickable element: a press and a release over it call <see cref="onClick"/>, and so does the press
/// key while it has the keyboard focus. The UI system keeps its hover, pressed and focus states for the
/// backend to draw.
/// </summary>
public sealed class UIButton : UIElement
{
    public UIButton()
    {
        raycastTarget = true;
        color = Color.clear;
    }

    public event Action? onClick;

    public bool interactable { get; set; } = true;

    /// <summary>Pressed and the pointer still over it (or its key held): the backend draws it slightly smaller.</summary>
    public bool pressed { get; internal set; }

    /// <summary>The pointer rests over it and nothing above it catches the pointer.</summary>
    public bool hovered { get; internal set; }

    /// <summary>It has the keyboard focus.</summary>
    public bool focused { get; internal set; }

    /// <summary>
    /// Clicks as soon as it is pressed and again and again while held (a stepper's arrows), instead of once
    /// on release.
    /// </summary>
    public bool repeatWhileHeld { get; set; }

    /// <summary>The press key activates it when no button has the focus (the screen's main choice).</summary>
    public bool isDefault { get; set; }

    /// <summary>The keyboard focus may land on it.</summary>
    public bool focusable { get; set; } = true;

    /// <summary>Performs a click as if the player had clicked (scripts, keyboard shortcuts).</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled && IsInteractable())
        {
            if (engine.Input.trace)
            {
                engine.Log.Info("Clicked " + gameObject.name);
            }
            onClick?.Invoke();
        }
    }
}
