namespace Chainline.Engine.Drawing;

/// <summary>Weights of the game's font.</summary>
public enum FontWeight
{
    Regular,
    SemiBold,
    Bold,
}
