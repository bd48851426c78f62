using Chainline.Engine;

namespace Chainline.Gameplay.Sounds;

/// <summary>
/// Every sound of the game, synthesised in code. The clips are built once per process
/// (<see cref="Shared"/>) and handed to the scenes: <see cref="LinkTo"/> fills a
/// <see cref="SoundHandler"/>'s clip fields, and the menu, the dialogs and the intro take
/// <see cref="zoom"/>, <see cref="modalPop"/> and <see cref="meow"/> for their own sources.
/// </summary>
public sealed class SoundBank
{
    public const int DEFAULT_SAMPLE_RATE = 44100;

    private static readonly Lazy<SoundBank> shared = new(() => Build(), LazyThreadSafetyMode.ExecutionAndPublication);

    private SoundBank(int sampleRate)
    {
        this.sampleRate = sampleRate;
        select = SoundRecipes.Select(sampleRate);
        bang = SoundRecipes.Bang(sampleRate);
        explosion = SoundRecipes.Explosion(sampleRate);
        levelUp = SoundRecipes.LevelUp(sampleRate);
        hit = SoundRecipes.Hit(sampleRate);
        clock = SoundRecipes.Clock(sampleRate);
        gameover = SoundRecipes.GameOver(sampleRate);
        bonus = SoundRecipes.Bonus(sampleRate);
        clockBonus = SoundRecipes.ClockBonus(sampleRate);
        hammerBonus = SoundRecipes.HammerBonus(sampleRate);
        splatBonus = SoundRecipes.Splat(sampleRate);
        multiplierBonus = SoundRecipes.MultiplierBonus(sampleRate);
        applauses = [SoundRecipes.Applause(sampleRate, big: false), SoundRecipes.Applause(sampleRate, big: true)];
        modalPop = SoundRecipes.ModalPop(sampleRate);
        zoom = SoundRecipes.Zoom(sampleRate);
        meow = SoundRecipes.Meow(sampleRate);
        All =
        [
            select, bang, explosion, levelUp, hit, clock, gameover, bonus, clockBonus, hammerBonus, splatBonus,
            multiplierBonus, applauses[0], applauses[1], modalPop, zoom, meow,
        ];
    }

    /// <summary>The game's clips, built on first use and kept for the life of the process.</summary>
    public static SoundBank Shared => shared.Value;

    public int sampleRate { get; }

    /// <summary>Soft click: a step of the chain.</summary>
    public AudioClip select { get; }

    /// <summary>Bang: a chain explodes.</summary>
    public AudioClip bang { get; }

    /// <summary>Deeper explosion: an explosion that set off others.</summary>
    public AudioClip explosion { get; }

    /// <summary>Jingle: a game starts, a level is completed, a reward is given.</summary>
    public AudioClip levelUp { get; }

    /// <summary>Knock: a cell is hit but not destroyed.</summary>
    public AudioClip hit { get; }

    /// <summary>Tick: the last seconds of the clock.</summary>
    public AudioClip clock { get; }

    /// <summary>Falling figure: time-out and game over.</summary>
    public AudioClip gameover { get; }

    /// <summary>Bright pickup: a fruit.</summary>
    public AudioClip bonus { get; }

    /// <summary>Chime: seconds added.</summary>
    public AudioClip clockBonus { get; }

    /// <summary>Metallic hammer: a hammer gained or used.</summary>
    public AudioClip hammerBonus { get; }

    /// <summary>Splat: a paint item.</summary>
    public AudioClip splatBonus { get; }

    /// <summary>Rising note: the bonus multiplier goes up.</summary>
    public AudioClip multiplierBonus { get; }

    /// <summary>Two applauses: a polite one and a big ovation.</summary>
    public AudioClip[] applauses { get; }

    /// <summary>Bubble pop for a dialog opening.</summary>
    public AudioClip modalPop { get; }

    /// <summary>Whoosh for the zoom into the next scene.</summary>
    public AudioClip zoom { get; }

    /// <summary>Meow for the intro logo.</summary>
    public AudioClip meow { get; }

    /// <summary>Every clip, each once.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>Builds a fresh set of clips (start-up uses <see cref="Shared"/>).</summary>
    public static SoundBank Build(int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        return new SoundBank(sampleRate);
    }

    /// <summary>Gives a sound player its clips.</summary>
    public void LinkTo(SoundHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handler.select = select;
        handler.bang = bang;
        handler.explosion = explosion;
        handler.levelUp = levelUp;
        handler.hit = hit;
        handler.clock = clock;
        handler.gameover = gameover;
        handler.bonus = bonus;
        handler.clockBonus = clockBonus;
        handler.hammerBonus = hammerBonus;
        handler.splatBonus = splatBonus;
        handler.multiplierBonus = multiplierBonus;
        handler.applauses = [.. applauses];
    }
}
