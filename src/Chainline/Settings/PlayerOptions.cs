namespace Chainline.Settings;

/// <summary>
/// The player's own choices from the options screen, kept in "settings.json" beside the deployment
/// settings. One set is live for the game: the visuals, the board and the sound read it as they work,
/// so a change shows at once.
/// </summary>
public sealed record PlayerOptions
{
    public const int MAX_VOLUME = 100;

    /// <summary>The live options of this game.</summary>
    public static PlayerOptions current { get => GameSession.Current.options; set => GameSession.Current.options = value; }

    /// <summary>The player picked a language on the options screen during this game's session.</summary>
    public static bool languageChosenThisSession
    {
        get => GameSession.Current.languageChosenThisSession;
        set => GameSession.Current.languageChosenThisSession = value;
    }

    /// <summary>Sound effects volume in percent, 0 to 100 (mute stays a switch of its own).</summary>
    public int sfxVolume { get; init; } = MAX_VOLUME;

    /// <summary>Every block colour carries a symbol, a held chain gets an outline, and the palette changes.</summary>
    public bool colorAssist { get; init; }

    /// <summary>No shaking, wobbling, pops, flashes or parallax; the game's timings stay as they are.</summary>
    public bool reducedMotion { get; init; }

    /// <summary>An opaque board plate, a darker background and stronger text outlines.</summary>
    public bool highContrast { get; init; }

    public HintDelay hintDelay { get; init; } = HintDelay.AsDesigned;

    public LanguageChoice language { get; init; } = LanguageChoice.System;

    public bool fullscreen { get; init; }

    /// <summary>
    /// Makes <paramref name="options"/> the live options and applies those the engine carries: the effects
    /// volume and the window's full screen. The rest is read where it matters, as the game runs.
    /// </summary>
    public static void Apply(GameEngine engine, PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        current = options;
        engine.effectsVolume = options.VolumeFactor;
        engine.Application.fullscreen = options.fullscreen;
    }

    /// <summary>The volume as a factor from 0 to 1.</summary>
    public float VolumeFactor => Math.Clamp(sfxVolume, 0, MAX_VOLUME) / (float)MAX_VOLUME;

    /// <summary>How many times the game's own hint wait applies; zero when hints are off.</summary>
    public float HintDelayFactor => hintDelay switch
    {
        HintDelay.Longer => 2f,
        HintDelay.Off => 0f,
        _ => 1f,
    };
}
