namespace Chainline.Engine.Tweens;

/// <summary>What a tween animates.</summary>
public enum TweenKind
{
    Move,
    MoveLocal,
    Scale,
    Rotate,
    Fade,
}
