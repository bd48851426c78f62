using System.Collections;
using System.Globalization;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Gameplay;

/// <summary>
/// The controller of one game: mode, level, score, clock, bonus multiplier, hammers and statistics.
/// Its operations are split by topic into partial files.
/// </summary>
public sealed partial class GameManager : ObjectInstance
{
    public const int MINIMUM_TIME_FOR_ADS = 60;
    public const int REWARDED_TIME = 30;
    public const float WAIT_FOR_REWARD_MODAL = 3.0f;
    public const int LEVELS_PER_STAGE = 4;
    public const int TIME_PER_LEVEL = 15;
    public const int TIME_PER_LEVEL_MULTIPLIER = 2;
    public const int TIME_PER_LINE_CELL = 0;
    public const int TIME_PENALTY_PER_CELL = 0;
    public const float TIME_LEVEL_UP_DELAY = 0.4f;
    public const float TIME_CHANGE_COLORS_DELAY = 0.6f;
    public const int SCORE_PER_LINE_CELL = 100;
    public const int SCORE_PER_LEVEL = 8000;
    public const int SCORE_PER_FRUIT = 100;
    public const float INITIAL_TIME_NORMAL_GAME = 60.0f;
    public const int INITIAL_HAMMERS_NORMAL_GAME = 0;
    public const int INITIAL_HAMMERS_TIME_TRIAL = 3;
    public const int BONUS_MIN_DESTROYED_CELLS = 2;
    public const int BONUS_FRAMES_PER_CELL = 30;
    public const int BONUS_MAX_TIME = 180;

    /// <summary>Effects player; linked by the scene description.</summary>
    public SoundHandler? sound;

    /// <summary>Board controller; linked by the scene description.</summary>
    public GameGrid? gameGrid;

    /// <summary>Parallax background; linked by the scene description.</summary>
    public BackgroundHandler? background;

    /// <summary>Reward offer dialog; linked by the scene description.</summary>
    public RewardModal? rewardModal;

    /// <summary>Player-name dialog; linked by the scene description.</summary>
    public PlayerNamePromptModal? playerNamePromptModal;

    /// <summary>In-game display; linked by the scene description.</summary>
    public UI? ui;

    public GameMode gameMode = MainMenu.choosenGameMode;
    public int level = MainMenu.choosenLevel;
    public GameStats? stats;
    public float initialTime;
    public float bonusTime;
    public float bonusMaxTime;
    public int bonusMultiplier;
    public int hammers;
    public int score;
    public bool initialized;
    public bool paused;
    public bool ending;
    public int lastSecond;
    public bool alreadyRewarded;

    public GameMode GetGameMode() => gameMode;

    public SoundHandler? GetSoundHandler() => sound;

    public GameGrid? GetGameGrid() => gameGrid;

    public UI? GetUI() => ui;

    public GameStats? GetStats() => stats;

    public int GetLevel() => level;

    public int GetScore() => score;

    public int GetHammers() => hammers;

    /// <summary>Levels are grouped in stages of four: levels 1–4 are stage 0, 5–8 stage 1, and so on.</summary>
    public int GetStage() => (level - 1) / LEVELS_PER_STAGE;

    /// <summary>
    /// The clock: in the normal mode the seconds left, in the other modes the seconds played; 0 before the
    /// statistics record exists.
    /// </summary>
    public float GetTime()
    {
        if (stats is null)
        {
            return 0f;
        }
        float played = stats.GetCurrentTime();
        return gameMode == GameMode.NORMAL ? initialTime - played : played;
    }
}
