using Chainline.Testing.Bot;

namespace Chainline.DrawMeasure;

/// <summary>The steady player, taking its turn each frame inside the measured window's game.</summary>
public sealed class Player : Behaviour
{
    public SteadyPlayer play { get; } = new();

    protected override void Update() => play.Tick(engine);
}
