namespace Chainline.Engine;

/// <summary>Weights of the game's font.</summary>
public enum FontWeight
{
    Regular,
    SemiBold,
    Bold,
}
