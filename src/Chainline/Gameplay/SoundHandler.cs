using System.Collections;
using Chainline.Engine;

namespace Chainline.Gameplay;

/// <summary>
/// The game scene's effects player. Effects are fire-and-forget one-shots on <see cref="fx"/>, so they
/// overlap freely; the bonus-multiplier note has its own source, <see cref="fxBonus"/>, whose pitch
/// follows the multiplier. The game-wide <see cref="muted"/> silences everything, here and in the
/// menu and dialogs.
/// </summary>
public sealed class SoundHandler : ObjectInstance
{
    public const float SELECT_VOLUME = 0.3f;
    public const float EXPLOSION_VOLUME = 0.3f;
    public const float HIT_VOLUME = 0.5f;
    public const float BANG_VOLUME = 0.4f;
    public const float BONUS_VOLUME = 0.075f;
    public const float MULTIPLIER_VOLUME = 0.15f;
    public const float APPLAUSE_VOLUME = 0.6f;
    public const float HAMMER_VOLUME = 0.5f;
    public const float TIME_BONUS_VOLUME = 0.5f;
    public const float SPLAT_VOLUME = 0.3f;

    /// <summary>Every effect of the game is silent. Lives for the game's session; never saved.</summary>
    public static bool muted { get => GameSession.Current.muted; set => GameSession.Current.muted = value; }

    public AudioClip? select;
    public AudioClip? bang;
    public AudioClip? explosion;
    public AudioClip? levelUp;
    public AudioClip? hit;
    public AudioClip? clock;
    public AudioClip? gameover;
    public AudioClip? bonus;
    public AudioClip? clockBonus;
    public AudioClip? hammerBonus;
    public AudioClip? splatBonus;
    public AudioClip? multiplierBonus;

    /// <summary>Applause clips; only the first two are ever chosen.</summary>
    public AudioClip?[] applauses = [];

    /// <summary>The main source, for every effect but the multiplier note.</summary>
    public AudioSource? fx;

    /// <summary>The multiplier note's source; its pitch stays until the next raise.</summary>
    public AudioSource? fxBonus;

    protected override void Awake()
    {
        fx = gameObject.AddComponent<AudioSource>();
        fxBonus = gameObject.AddComponent<AudioSource>();
    }

    /// <summary>The chain changed length; every length sounds the same.</summary>
    public void Select(int selectionLength) => Play(select, SELECT_VOLUME);

    public void Explosion() => Play(explosion, EXPLOSION_VOLUME);

    public void Hit() => Play(hit, HIT_VOLUME);

    public void Bang() => Play(bang, BANG_VOLUME);

    public void LevelUp() => Play(levelUp, 1f);

    public void GameOver() => Play(gameover, 1f);

    /// <summary>A tick of the last seconds, louder as the end nears; volumes above 1 play at full.</summary>
    public void ClockTick(float volume) => Play(clock, Math.Min(1f, volume));

    public void Bonus() => Play(bonus, BONUS_VOLUME);

    /// <summary>The multiplier note, pitched by the multiplier: 2 → 0.8, 6 → 1.0, 10 → 1.2.</summary>
    public void BonusMultiplier(float note)
    {
        if (muted || fxBonus is null)
        {
            return;
        }
        fxBonus.pitch = note / 20f + 0.7f;
        fxBonus.PlayOneShot(multiplierBonus, MULTIPLIER_VOLUME);
    }

    /// <summary>
    /// Applause at the end of a large bonus. The product (clips − 1) × force, not the force, is held to
    /// 0…1, so the choice is always the first or the second clip.
    /// </summary>
    public void Applauses(float force)
    {
        if (muted)
        {
            return;
        }
        int n = applauses.Length;
        float f = float.IsNaN(force) ? 0f : force;
        int index = (int)MathF.Floor(Math.Min(1f, Math.Max(0f, (n - 1) * f)));
        if (index < n)
        {
            Play(applauses[index], APPLAUSE_VOLUME);
        }
        else
        {
            engine.Log.Error("Out of bounds access!");
        }
    }

    /// <summary>The hammer's clang after a delay, then the action (which runs even when muted).</summary>
    public void HammerBonus(float delay, Action? action) => DelayedPlay(hammerBonus, delay, HAMMER_VOLUME, action, false);

    public void TimeBonus(float delay) => DelayedPlay(clockBonus, delay, TIME_BONUS_VOLUME, null, false);

    public void Splat(float delay) => DelayedPlay(splatBonus, delay, SPLAT_VOLUME, null, false);

    /// <summary>
    /// Plays a clip on the main source after <paramref name="delay"/> seconds of game time, unless sound is
    /// muted by then or, with <paramref name="noBonusOverlap"/>, the multiplier note is still sounding; the
    /// action runs afterwards either way. The wait ends with the scene.
    /// </summary>
    public Coroutine DelayedPlay(AudioClip? clip, float delay, float volume, Action? action, bool noBonusOverlap) =>
        StartCoroutine(DelayedPlayRoutine(clip, delay, volume, action, noBonusOverlap));

    private IEnumerator DelayedPlayRoutine(AudioClip? clip, float delay, float volume, Action? action, bool noBonusOverlap)
    {
        yield return new WaitForSeconds(delay);
        if (!muted && !(noBonusOverlap && fxBonus is { isPlaying: true }))
        {
            fx?.PlayOneShot(clip, volume);
        }
        action?.Invoke();
    }

    private void Play(AudioClip? clip, float volume)
    {
        if (!muted)
        {
            fx?.PlayOneShot(clip, volume);
        }
    }
}
