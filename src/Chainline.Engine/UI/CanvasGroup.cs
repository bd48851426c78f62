namespace Chainline.Engine.UI;

/// <summary>Opacity, interactivity and hit-testing of a UI subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;
}
