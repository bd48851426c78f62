namespace Chainline.Engine.Tweens;

/// <summary>The easing curves the game's animations use.</summary>
public enum Ease
{
    Linear,
    EaseInQuad,
    EaseOutElastic,
    EaseInOutCirc,
}
