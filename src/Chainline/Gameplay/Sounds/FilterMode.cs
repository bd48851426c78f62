namespace Chainline.Gameplay.Sounds;

/// <summary>Which output of the <see cref="StateVariableFilter"/> a sound takes.</summary>
internal enum FilterMode
{
    LowPass,
    BandPass,
    HighPass,
}
