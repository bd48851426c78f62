/*
 * Drives the menu scene from start-up until a game scene is loaded. Start finds the panels by
 * name, loads the language, restores saved results if none are in memory, and then fills in the
 * texts. Update runs each frame: it gives the back key to whichever panel is open, turns the
 * how-to pages, and moves the cover and background. The start methods store mode, level and daily
 * date before calling LoadScene, which raises fadeToBlack and loads the scene two seconds later.
 * That flag is the shared lock: while it is up, the start methods and the how-to refuse to open.
 */
using System.Collections;
using System.Globalization;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Online;
using Chainline.Settings;

namespace Chainline.Shell;

// The menu's behaviour: start-up, the score area, the how-to pages, the time-trial level, dialogs, and
// leaving for a game behind a fade to black.
public sealed partial class MainMenu : LocalizedObject
{
    public const string GAME_SCENE = "_Scenes/Game";

    /// <summary>
    /// Floor for the background's opening position: a best score below 900000 does not lower it.
    /// </summary>
    public readonly int LOWER_BACKGROUND_POSITION = 900000;

    // Links from the scene description.
    public Transform? logo;
    /// <summary>
    /// The how-to pages in reading order: briefingStep is an index into this array, and its length
    /// decides which page is the last.
    /// </summary>
    public Transform[] briefingImages = [];
    public UIImage? black;
    public BackgroundHandler? background;
    public AudioSource? zoomSound;
    /// <summary>
    /// Which of the two score views is on; ToggleScore asks for the opposite one.
    /// </summary>
    public bool showingLastScore;

    // Found at start.
    private Transform? menu;
    private Transform? briefing;
    private Modal? leaderboard;
    private Transform? loading;
    private UIText? lastScoreText;
    private LeaderboardList? onlinePosition;
    private UIText? timeTrialText;
    private UIButton? timeTrialLeft;
    private UIButton? timeTrialRight;
    private UIText? versionText;
    private Modal? confirmQuitModal;

    public bool showingBriefing;
    public int briefingStep;
    /// <summary>
    /// Raised by LoadScene and lowered by FadeIn. Update reads it to choose the cover's direction
    /// and what the back key does.
    /// </summary>
    public bool fadeToBlack;
    /// <summary>
    /// The button clicked in the frame LoadScene ran, or none when the game was started another
    /// way.
    /// </summary>
    private UIButton? takenButton;
    /// <summary>
    /// The background's place on the same scale as the score; Start sets it and Update passes it to
    /// the background each frame.
    /// </summary>
    public int bgPosition;

    /// <summary>The start restored the save file (the application has just started).</summary>
    public bool restoredThisStart { get; private set; }

    protected override void Awake()
    {
        black?.gameObject.SetActive(true);
    }

    /// <summary>
    /// The order matters. The language is loaded before any text is formatted, because T gives only
    /// the key in parentheses until then. The save is restored before UpdateTimeTrialLevel, which
    /// reads the highest level from it. Objects that cannot be found stay null, and later uses skip
    /// them.
    /// </summary>
    protected override void Start()
    {
        menu = transform.Find("Menu");
        briefing = transform.Find("Briefing");
        leaderboard = transform.Find("Leaderboard")?.gameObject.GetComponent<Modal>();
        loading = transform.Find("Loading");
        lastScoreText = menu?.Find("GroupScore/LastScoreLocal")?.gameObject.GetComponent<UIText>();
        onlinePosition = menu?.Find("GroupScore/OnlinePosition")?.gameObject.GetComponent<LeaderboardList>();
        timeTrialText = menu?.Find("GroupTimeTrial/ButtonTimeTrial/Text")?.gameObject.GetComponent<UIText>();
        timeTrialLeft = menu?.Find("GroupTimeTrial/ButtonLeft")?.gameObject.GetComponent<UIButton>();
        timeTrialRight = menu?.Find("GroupTimeTrial/ButtonRight")?.gameObject.GetComponent<UIButton>();
        versionText = transform.Find("Version")?.gameObject.GetComponent<UIText>();
        confirmQuitModal = transform.Find("QuitModal")?.gameObject.GetComponent<Modal>();

        // The player's language, else the system's when the game speaks it ("fr-CA", "es_ES.UTF-8"), else English.
        LocalizationManager.Load(GameTexts.LanguageFile(engine.Device));
        if (versionText is not null)
        {
            versionText.text = "v" + engine.Device.version;
        }

        // Results already in memory mean the menu was reached again within the same run, so the
        // save is read only when there are none. Restoring may still leave nothing, which is why
        // HasData is asked again below.
        if (!Persistence.HasData())
        {
            Persistence.restore();
            restoredThisStart = true;
        }
        if (Persistence.HasData())
        {
            // Right after a restore the online position is shown; on a return with results in
            // memory, the last game is shown instead.
            UpdateScore(!restoredThisStart);
            // A best score of 1250000 gives 1250000, while 40000, or no best at all, gives 900000.
            bgPosition = Math.Max(Persistence.GetHighScoreGameStats()?.GetMaxScore() ?? 0, LOWER_BACKGROUND_POSITION);
        }
        else
        {
            lastScoreText?.gameObject.SetActive(false);
            bgPosition = LOWER_BACKGROUND_POSITION;
        }
        TellOfLastCrash();
        UpdateTimeTrialLevel();
        statisticsPage = transform.Find("Statistics")?.gameObject.GetComponent<StatisticsPage>();
        UpdateDaily();
        // With reduced motion the background is put in place at once; otherwise it slides, with
        // 880000 as the position passed when bgPosition is at its floor of 900000.
        if (PlayerOptions.current.reducedMotion)
        {
            background?.PlaceAt(bgPosition);
        }
        else
        {
            background?.SlideIn(bgPosition - 20000, BackgroundHandler.OPENING_SLIDE_SECONDS);
        }
        loading?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        InputState input = engine.Input;
        // One press reaches exactly one branch, so it closes a single panel. The quit dialog is
        // toggled only when the how-to, leaderboard and statistics are all closed.
        if (input.backKeyDown)
        {
            input.ConsumeBack();
            if (fadeToBlack)
            {
                // On the way to a game: the back key is the game's pause, kept until the game opens.
                GameManager.pauseAtStart = true;
            }
            else if (showingBriefing)
            {
                HideHowTo();
            }
            else if (leaderboard is not null && leaderboard.show)
            {
                HideScores();
            }
            else if (StatisticsOpen)
            {
                statisticsPage!.Back();
            }
            else
            {
                ToggleConfirmQuit();
            }
        }

        // Back and forward share one else-if chain, so a frame turns at most one page. Left on the
        // first page does nothing.
        if (showingBriefing && input.GetActionDown(InputAction.Left) && briefingStep > 0)
        {
            ShowHowTo(briefingStep - 1);
        }
        // A press anywhere turns the page, except on Back and Skip, which do their own thing; Enter turns
        // it only while no button has the keyboard's focus.
        else if (showingBriefing && ((input.GetMouseButtonDown(0) && engine.UI.HitTest(input.mousePosition) is not UIButton)
            || (input.GetActionDown(InputAction.Press) && engine.UI.focusedButton is null) || input.GetActionDown(InputAction.Right)))
        {
            // With three pages, step 1 moves on to step 2; from step 2 the test is 3 < 3, so the
            // how-to closes.
            if (briefingStep + 1 < briefingImages.Length)
            {
                ShowHowTo(briefingStep + 1);
            }
            else
            {
                HideHowTo();
            }
        }

        if (!showingBriefing && !QuitDialogOpen && !fadeToBlack && leaderboard is not { show: true })
        {
            // Home and End: the time trial's first level and the highest one reached.
            if (input.GetActionDown(InputAction.First))
            {
                // Adding the negated level gives 0, which the clamp raises to 1.
                IncreaseTimeTrialLevel(-choosenTimeTrialLevel);
            }
            else if (input.GetActionDown(InputAction.Last))
            {
                // Adding the highest level is sure to reach or pass it, and the clamp cuts it
                // back: at level 3 with 12 reached, 15 becomes 12.
                IncreaseTimeTrialLevel(HighestTimeTrialLevel);
            }
        }

        float f = deltaTime;
        // The step is rounded down to a whole number: a delta of 0.015625 gives 781.25, so 781 is
        // taken off.
        if (fadeToBlack)
        {
            // The background rushes away while the screen goes black, cover or not.
            bgPosition -= (int)MathF.Floor(50000f * f);
        }
        if (black is not null)
        {
            // Not clamped: the last step may overshoot 0 or 1, which draws the same.
            float a = black.color.a;
            if (!fadeToBlack && a > 0f)
            {
                black.color = black.color.WithAlpha(a - 0.1f * f);
            }
            else if (fadeToBlack && a < 1f)
            {
                black.color = black.color.WithAlpha(a + 0.02f * f);
            }
            // While the cover hides the menu, and from the first frame of leaving it, it keeps clicks from
            // reaching the menu; the pointer shows they are not taken.
            black.raycastTarget = fadeToBlack || black.color.a > 0.05f;
        }
        if (fadeToBlack && takenButton is { destroyed: false })
        {
            // The button that started the game keeps its pressed look until the game takes the screen.
            engine.UI.ShowPressed(takenButton);
        }
        // Comes after the change to bgPosition above, so the background shows this frame's
        // position.
        background?.UpdateFromScore(bgPosition, false);
        TickDaily();
    }

    public void StartNormalGame()
    {
        // A second press during the fade would otherwise start another delayed scene load.
        if (fadeToBlack || QuitDialogOpen)
        {
            return;
        }
        choosenGameMode = GameMode.NORMAL;
        choosenLevel = 1;
        // The date is kept in the session, so one left from an earlier daily challenge must be
        // cleared or this game would still carry it.
        choosenDailyDate = null;
        Track("ActionStartNormalGame", null);
        LoadScene(GAME_SCENE);
    }

    public void StartTimeTrialGame()
    {
        if (fadeToBlack || QuitDialogOpen)
        {
            return;
        }
        choosenGameMode = GameMode.TIME_TRIAL;
        choosenLevel = choosenTimeTrialLevel;
        choosenDailyDate = null;
        Track("ActionStartTimeTrial", new Dictionary<string, object?> { ["level"] = choosenLevel });
        LoadScene(GAME_SCENE);
    }

    /// <summary>
    /// Without a dialog in the scene this is false, so the guards that use it do not block.
    /// </summary>
    private bool QuitDialogOpen => confirmQuitModal is not null && confirmQuitModal.show;

    /// <summary>The highest level a time trial can be started at: the best level reached, at least 1.</summary>
    public static int HighestTimeTrialLevel => Persistence.HasData() ? Persistence.GetHigLevelGameStats()?.GetMaxLevel() ?? 1 : 1;

    public void IncreaseTimeTrialLevel(int count)
    {
        // The upper limit is applied first and 1 last, so the result is at least 1 whatever the
        // highest level is. Level 3 with a count of -5 gives -2, then 1.
        choosenTimeTrialLevel = Math.Max(1, Math.Min(choosenTimeTrialLevel + count, HighestTimeTrialLevel));
        UpdateTimeTrialLevel();
    }

    /// <summary>
    /// Must run after each change of level, as the label and both arrows are set only here. An
    /// arrow is greyed when its direction has no level left.
    /// </summary>
    public void UpdateTimeTrialLevel()
    {
        if (timeTrialText is not null)
        {
            timeTrialText.text = string.Format(GameFormat.Culture, LocalizationManager.T("menu_timetrial"), choosenTimeTrialLevel);
        }
        if (timeTrialLeft is not null)
        {
            timeTrialLeft.interactable = choosenTimeTrialLevel > 1;
        }
        if (timeTrialRight is not null)
        {
            timeTrialRight.interactable = choosenTimeTrialLevel < HighestTimeTrialLevel;
        }
    }

    /// <summary>
    /// With no last game stored, UpdateScore leaves the flag as it was, so the view does not
    /// change.
    /// </summary>
    public void ToggleScore() => UpdateScore(!showingLastScore);

    public void UpdateScore(bool showLastScore)
    {
        if (!showLastScore)
        {
            showingLastScore = false;
            lastScoreText?.gameObject.SetActive(false);
            onlinePosition?.gameObject.SetActive(true);
            // An answer with nobody in it would leave the area blank; the best result is shown instead, as on a failure.
            onlinePosition?.Load(ShowLocalScore, ShowLocalScore);
            return;
        }
        // Checked before the flag or either object is touched, so an empty result leaves the
        // current view whole.
        GameStats? last = Persistence.GetLastGameStats();
        if (last is null)
        {
            // Nothing stored yet: there is no last game to show.
            return;
        }
        showingLastScore = true;
        lastScoreText?.gameObject.SetActive(true);
        onlinePosition?.gameObject.SetActive(false);
        switch (last.GetGameMode())
        {
            case GameMode.NORMAL:
                // The score alone picks the plural form; it fills the text's first placeholder and
                // the level the second.
                SetLastScore(string.Format(GameFormat.Culture, LocalizationManager.Plural("menu_lastscore", last.GetMaxScore()),
                    last.GetMaxScore().ToString("N0", GameFormat.Culture),
                    last.GetMaxLevel().ToString("N0", GameFormat.Culture)));
                break;
            case GameMode.TIME_TRIAL:
                SetLastScore(string.Format(GameFormat.Culture, LocalizationManager.T("menu_lasttimetrial"),
                    last.GetTotalTime().ToString("F3", GameFormat.Culture),
                    last.GetMaxLevel().ToString(GameFormat.Culture)));
                break;
            default:
                // A game of another mode has no text of its own here, so the best result stands
                // in.
                ShowLocalScore();
                break;
        }
    }

    /// <summary>
    /// Also the callback for both outcomes of the online load that give nothing to show. It hides
    /// the online list and, with no best game stored, writes zeros.
    /// </summary>
    public void ShowLocalScore()
    {
        lastScoreText?.gameObject.SetActive(true);
        onlinePosition?.gameObject.SetActive(false);
        GameStats? best = Persistence.GetHighScoreGameStats();
        SetLastScore(string.Format(GameFormat.Culture, LocalizationManager.Plural("menu_topscore", best?.GetMaxScore() ?? 0),
            (best?.GetMaxScore() ?? 0).ToString("N0", GameFormat.Culture),
            (best?.GetMaxLevel() ?? 0).ToString(GameFormat.Culture)));
    }

    private void SetLastScore(string text)
    {
        if (lastScoreText is not null)
        {
            lastScoreText.text = text;
        }
    }

    public void ShowHowTo(int step)
    {
        // A step outside the array is ignored, so callers may pass a neighbouring page without
        // risking an index error.
        if (fadeToBlack || QuitDialogOpen || step < 0 || step >= briefingImages.Length)
        {
            return;
        }
        menu?.gameObject.SetActive(false);
        briefing?.gameObject.SetActive(true);
        // All pages are switched off before one is switched on, so just the requested page shows,
        // whichever was open before.
        foreach (Transform page in briefingImages)
        {
            page.gameObject.SetActive(false);
        }
        briefingImages[step].gameObject.SetActive(true);
        if (briefing?.Find("ButtonBack")?.gameObject.GetComponent<UIButton>() is { } back)
        {
            back.interactable = step > 0;
        }
        showingBriefing = true;
        briefingStep = step;
        if (step == 0)
        {
            Track("ScreenHowTo", null);
        }
        logo?.gameObject.SetActive(false);
    }

    /// <summary>The how-to's Back: the page before, if there is one.</summary>
    public void HowToBack()
    {
        if (showingBriefing && briefingStep > 0)
        {
            ShowHowTo(briefingStep - 1);
        }
    }

    /// <summary>
    /// Leaves briefingStep alone: showingBriefing is what decides whether Update listens for page
    /// turns.
    /// </summary>
    public void HideHowTo()
    {
        menu?.gameObject.SetActive(true);
        briefing?.gameObject.SetActive(false);
        logo?.gameObject.SetActive(true);
        showingBriefing = false;
    }

    public void ShowScores()
    {
        Track("ActionShowScores", null);
        leaderboard?.Show();
    }

    public void HideScores() => leaderboard?.Hide();

    public void ConfirmQuit()
    {
        if (confirmQuitModal is not null && !confirmQuitModal.show)
        {
            confirmQuitModal.Show();
        }
    }

    public void CancelQuit()
    {
        if (confirmQuitModal is not null && confirmQuitModal.show)
        {
            confirmQuitModal.Hide();
        }
    }

    public void ToggleConfirmQuit()
    {
        if (QuitDialogOpen)
        {
            CancelQuit();
        }
        else
        {
            ConfirmQuit();
        }
    }

    public void Quit()
    {
        Track("ActionQuit", null);
        engine.Application.Quit();
    }

    /// <summary>
    /// Only lowers the flag; Update then lightens the cover over the following frames.
    /// </summary>
    public void FadeIn() => fadeToBlack = false;

    public void LoadScene(string scene)
    {
        fadeToBlack = true;
        // Has to be read now, because the engine reports the click for this frame only, while
        // Update needs the button throughout the fade.
        takenButton = engine.UI.clickedThisFrame;
        // Cleared at the start of leaving, so that only a back key pressed during this fade makes
        // the game open paused.
        GameManager.pauseAtStart = false;
        if (zoomSound is not null && !SoundHandler.muted)
        {
            zoomSound.Play();
        }
        StartCoroutine(LoadAfterFade(scene));
    }

    /// <summary>
    /// Runs alongside Update, which keeps animating during the wait. The loading sign comes on just
    /// before the scene is requested.
    /// </summary>
    private IEnumerator LoadAfterFade(string scene)
    {
        yield return new WaitForSeconds(2f);
        loading?.gameObject.SetActive(true);
        engine.Scenes.LoadScene(scene);
    }

    /// <summary>
    /// These texts have numbers formatted into them, so they are rebuilt here in the new language.
    /// The score area goes back to the online position, even if the last game was showing.
    /// </summary>
    public void LocalizationUpdated()
    {
        UpdateScore(false);
        UpdateTimeTrialLevel();
        UpdateDaily();
    }

    /// <summary>
    /// Events without data send an empty dictionary, so the analytics service is not handed null.
    /// </summary>
    private void Track(string name, Dictionary<string, object?>? data) =>
        engine.Services.analytics.CustomEvent(name, data ?? new Dictionary<string, object?>());
}
