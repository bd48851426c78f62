using System.Collections;
using System.Globalization;
using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Gameplay;

// The game's flow: start, the per-frame clock and bonus, pause and resume, levels and stages, and the
// timed sequences that change level and colours.
public sealed partial class GameManager
{
    protected override void Awake()
    {
        gameGrid?.SetGameManager(this);
        hammers = gameMode == GameMode.TIME_TRIAL ? INITIAL_HAMMERS_TIME_TRIAL : INITIAL_HAMMERS_NORMAL_GAME;
        initialTime = gameMode == GameMode.TIME_TRIAL ? 0f : INITIAL_TIME_NORMAL_GAME;
        engine.UI.worldWaiting = BoardNotBuilt;
    }

    // Until the board is built a press on the world reaches nothing: the pointer says so.
    private bool BoardNotBuilt() => !destroyed && (!initialized || starting);

    protected override void OnDestroy()
    {
        // The UI outlives the scene; it must not keep this game (and through it the whole scene) alive.
        if (engine.UI.worldWaiting == BoardNotBuilt)
        {
            engine.UI.worldWaiting = null;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (!initialized)
        {
            Init();
            return;
        }

        // The back key pauses and resumes a running game and declines the reward offer. Otherwise it is
        // left to whatever else is on screen: a video in front of the offer, the closing video, the name
        // dialog.
        bool offerOpen = rewardModal is { show: true } && !watchingVideo;
        if (engine.Input.backKeyDown && (offerOpen || !ending))
        {
            engine.Input.ConsumeBack();
            if (offerOpen)
            {
                GiveUp();
            }
            else if (starting ? pauseWanted : paused)
            {
                Resume();
            }
            else
            {
                Pause(true);
            }
        }

        if (paused)
        {
            return;
        }

        if (gameMode == GameMode.NORMAL)
        {
            float t = GetTime();
            UpdateTime();
            if (t <= 20f)
            {
                int s = (int)MathF.Floor(t);
                if (s != lastSecond)
                {
                    sound?.ClockTick((20f - t) / 10f);
                    lastSecond = s;
                }
            }
            if (MathF.Floor(t) <= 0f)
            {
                TimeOut();
            }
        }
        else if (gameMode == GameMode.TIME_TRIAL)
        {
            UpdateTime();
        }

        if (bonusTime > 0)
        {
            bonusTime = MathF.Max(0f, bonusTime - deltaTime);
            ui?.SetBonusMeter(bonusTime, bonusMaxTime);
        }
        else if (bonusMaxTime > 0)
        {
            if (bonusMultiplier > 4)
            {
                sound?.Applauses(bonusMultiplier / 15);
            }
            bonusTime = 0;
            bonusMaxTime = 0;
            bonusMultiplier = 0;
            gameGrid?.SetDebris(1);
            ui?.SetBonusMeter(0, 1);
        }
    }

    private void Init()
    {
        initialized = true;
        stats = new GameStats(gameMode, engine.Time, engine.Log);
        BeginDaily();
        ui?.UpdateLevel(level);
        ui?.UpdateScore(score);
        background?.UpdateFromScore(score, false);
        UpdateTime();
        ui?.UpdateHammers(hammers);
        ui?.HideMenu();
        ui?.Disable();
        ui?.FadeIn();
        Pause(false);
        Track("ScreenGame");
        starting = true;
        // A back key pressed while the menu was fading out to this game asked for a pause.
        if (pauseAtStart)
        {
            pauseAtStart = false;
            Pause(true);
        }
        DelayedAction(1f, StartGame);
    }

    private void StartGame()
    {
        starting = false;
        if (gaveUpOrOver)
        {
            // Quit from the pause menu before the board was built: nothing is left to start.
            return;
        }
        bool stayPaused = pauseWanted;
        pauseWanted = false;
        if (!stayPaused)
        {
            Resume();
        }
        stats!.SetStartTime();
        if (stayPaused)
        {
            // The game has begun, behind the pause menu the player asked for: its clock waits too.
            stats.Pause();
        }
        stats.StartLevel(level);
        ui?.Enable();
        gameGrid?.Reset(true);
        sound?.LevelUp();
        ui?.Flash();
    }

    private int shownSecond;
    private string? shownClock;

    /// <summary>Writes the clock: seconds left in a normal game, played time with milliseconds in a time trial.</summary>
    public void UpdateTime()
    {
        switch (gameMode)
        {
            case GameMode.TIME_TRIAL:
                ui?.UpdateTime(GetTime().ToString("n3", GameFormat.Culture));
                break;
            case GameMode.NORMAL:
                int shown = (int)MathF.Floor(GetTime());
                // The text is written every frame but changes once a second: format it only then.
                if (shown != shownSecond || shownClock is null)
                {
                    shownSecond = shown;
                    shownClock = shown.ToString("D", GameFormat.Culture);
                }
                ui?.UpdateTime(shownClock);
                break;
        }
    }

    /// <summary>
    /// Set by the menu when the back key is pressed while it fades out to a game: the game then opens
    /// paused. Kept in the game's session, like the menu's other choices for the next game.
    /// </summary>
    public static bool pauseAtStart { get => GameSession.Current.pauseAtStart; set => GameSession.Current.pauseAtStart = value; }

    // From the first frame until the board is built the game is held still on its own; a pause the player
    // asks for meanwhile shows the menu at once and is kept when the game starts.
    private bool starting;
    private bool pauseWanted;

    public void Pause(bool showMenu)
    {
        if (ending)
        {
            return;
        }
        if (starting)
        {
            pauseWanted = true;
            if (showMenu)
            {
                ui?.ShowMenu();
            }
            Track("ActionPause");
            return;
        }
        stats?.Pause();
        paused = true;
        if (gameGrid is not null)
        {
            gameGrid.paused = true;
            gameGrid.CancelSelection();
        }
        if (background is not null)
        {
            background.pause = true;
        }
        engine.Tweens.PauseAll();
        if (showMenu)
        {
            ui?.ShowMenu();
        }
        Track("ActionPause");
    }

    public void Resume()
    {
        if (ending)
        {
            return;
        }
        if (starting)
        {
            // The game starts by itself once its board is built; until then only the menu goes.
            pauseWanted = false;
            ui?.HideMenu();
            return;
        }
        paused = false;
        if (gameGrid is not null)
        {
            gameGrid.paused = false;
        }
        if (background is not null)
        {
            background.pause = false;
        }
        engine.Tweens.ResumeAll();
        stats?.Resume();
        ui?.HideMenu();
        Track("ActionResume");
    }

    /// <summary>Flips the process-wide sound switch (the pause menu's sound button).</summary>
    public void ToggleSound()
    {
        SoundHandler.muted = !SoundHandler.muted;
        ui?.UpdateToggleSoundButton();
    }

    /// <summary>The board was emptied by a line clear: the level is complete.</summary>
    public void LevelUp()
    {
        // The board's last line completes the level: it counts as a line cleared too.
        tally.linesCleared++;
        bonusTime = 1;
        if (gameMode == GameMode.NORMAL)
        {
            stats?.EndLevel(level, score);
            StartCoroutine(LevelChange(level + 1, TIME_LEVEL_UP_DELAY));
        }
        if (gameMode == GameMode.TIME_TRIAL)
        {
            GameOver(false, false, false);
            return;
        }
        Track("ActionLevelUp");
    }

    private IEnumerator LevelChange(int newLevel, float delay)
    {
        yield return new WaitForSeconds(delay);
        // The clock can run out during the wait: the ended game keeps the level and score it stored.
        if (gaveUpOrOver)
        {
            yield break;
        }
        AddScore(Math.Min(level, 16) * SCORE_PER_LEVEL);
        AddTime(TIME_PER_LEVEL + TIME_PER_LEVEL_MULTIPLIER * level);
        level = newLevel;
        gameGrid?.Reset(true);
        stats?.StartLevel(level);
        sound?.LevelUp();
        ui?.UpdateLevel(level);
        if ((level - 1) % LEVELS_PER_STAGE == 0)
        {
            ui?.Flash();
        }
        else
        {
            ui?.SoftFlash();
        }
    }

    private IEnumerator ChangeColors(int color)
    {
        yield return new WaitForSeconds(TIME_CHANGE_COLORS_DELAY);
        if (color < 0)
        {
            gameGrid?.RandomizeColors();
        }
        else
        {
            gameGrid?.SetCurrentCellsToColor(color);
        }
    }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public Coroutine DelayedAction(float delay, Action action) => StartCoroutine(Delayed(delay, action));

    private static IEnumerator Delayed(float delay, Action action)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    public void ShowHintPointer(Board.GridSelection selection) => ui?.ShowHint(selection);

    public void HideHintPointer() => ui?.HideHint();

    protected override void OnApplicationPause(bool pause)
    {
        Track("ActionApplicationToBackground");
        Pause(true);
    }

    /// <summary>The seven values every analytics event of a game carries.</summary>
    public Dictionary<string, object?> GetAnalyticsData() => new()
    {
        ["gameMode"] = gameMode.ToString(),
        ["level"] = "Level " + level,
        ["score"] = score,
        ["timeCounter"] = GetTime(),
        ["playedTime"] = stats?.GetTotalTime() ?? 0f,
        ["blocksDestroyed"] = stats?.totalCellsDestroyed ?? 0,
        ["itemsConsumed"] = stats?.totalItemsConsumed ?? 0,
    };

    private void Track(string eventName) => engine.Services.analytics.CustomEvent(eventName, GetAnalyticsData());
}
