namespace Chainline.Engine.Drawing;

/// <summary>Something the backend draws in the world, through the camera, ordered by <see cref="sortingOrder"/>.</summary>
public interface IWorldDrawable
{
    int sortingOrder { get; }

    /// <summary>Enabled, on an active object.</summary>
    bool isActiveAndEnabled { get; }

    GameObject gameObject { get; }
}
