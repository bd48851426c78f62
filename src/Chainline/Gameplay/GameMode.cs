namespace Chainline.Gameplay;

/// <summary>The kind of game being played.</summary>
public enum GameMode
{
    NORMAL = 0,
    TIME_TRIAL = 1,
    VERSUS = 2,
}
