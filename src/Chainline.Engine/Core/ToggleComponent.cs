namespace Chainline.Engine.Core;

/// <summary>A component that can be switched on and off.</summary>
public abstract class ToggleComponent : Component
{
    public bool enabled { get; set; } = true;

    /// <summary>Enabled, on an active object.</summary>
    public bool isActiveAndEnabled => enabled && !destroyed && gameObject.activeInHierarchy;
}
