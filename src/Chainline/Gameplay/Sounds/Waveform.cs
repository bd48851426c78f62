namespace Chainline.Gameplay.Sounds;

/// <summary>Shapes of the synthesiser's oscillator.</summary>
internal enum Waveform
{
    Sine,
    Triangle,

    /// <summary>A square built from its odd harmonics up to the audible limit, so it does not alias.</summary>
    Square,

    /// <summary>A softer square: odd harmonics falling off faster, like a muted chiptune voice.</summary>
    SoftSquare,
}
