using System.Collections;
using Chainline.Engine;
using Chainline.Online;
using Chainline.Shell;

namespace Chainline.Gameplay;

// The end of a game: the time-out and its reward offer, giving up, quitting, game over, storing and
// submitting the result, and leaving for the menu.
public sealed partial class GameManager
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Cyan = new(0, 1, 1, 1);

    public const string MENU_SCENE = "_Scenes/Menu";

    public void TimeOut()
    {
        if (ending)
        {
            return;
        }
        string? key = Rewards.CalculateRewardMessage(stats!, level, score, gameGrid?.GetCurrentGridSize() ?? new Board.XY(0, 0), engine.Log);
        if (key is null || alreadyRewarded)
        {
            engine.Log.Info("Rewards: NO REWARD, SORRY");
            GameOver(false, false, false);
            return;
        }
        Pause(false);
        sound?.GameOver();
        ui?.PopOutText(LocalizationManager.T("gameui_timeout"), Red, true);
        ui?.hintPointer?.Hide();
        ending = true;
        StartCoroutine(ShowRewardModal(false, key, null));
    }

    public IEnumerator ShowRewardModal(bool previouslyCancelled, string? messageKey, string? friendName)
    {
        yield return new WaitForSeconds(WAIT_FOR_REWARD_MODAL);
        // While the offer was pending the player may have given up (the game is over and stays so) or
        // watched a video from the still open offer (the game runs again, or is about to): either way
        // there is nothing left to offer.
        if (!RewardStillOpen)
        {
            yield break;
        }
        if (previouslyCancelled)
        {
            Track("ActionRetryRewardModal");
            rewardModal?.ShowWithMessage("gameui_reward_previous_cancel", null);
        }
        else
        {
            Track("ActionShowRewardModal");
            rewardModal?.ShowWithMessage(messageKey, friendName);
        }
    }

    private bool gaveUpOrOver;

    /// <summary>True once the game has ended for good (given up, quit, completed, or out of time).</summary>
    public bool IsOver => gaveUpOrOver;

    /// <summary>
    /// The offer of extra time still stands: the game stopped at its time-out, is not over, and has had no
    /// reward yet. Only then may a video be shown for it or its reward be given.
    /// </summary>
    private bool RewardStillOpen => ending && !gaveUpOrOver && !alreadyRewarded;

    /// <summary>The reward dialog's video choice.</summary>
    public void ShowRewardedVideo()
    {
        // The offer's buttons answer during its closing animation too: a Watch pressed just after
        // "No, thanks" must not bring a finished game back. One video at a time.
        if (!RewardStillOpen || watchingVideo)
        {
            return;
        }
        watchingVideo = true;
        ShowVideo(
            () =>
            {
                watchingVideo = false;
                // The video may finish after the player gave up from the offer behind it, or after a
                // reward from another video: the game is then over, or already rewarded.
                if (!RewardStillOpen)
                {
                    return;
                }
                engine.Log.Info("Rewarding the player!");
                rewardModal?.Hide();
                ui?.PopOutText("", White, false);
                ending = false;
                sound?.LevelUp();
                StartCoroutine(RewardAndPlay(0.5f));
                Track("ActionUseReward");
            },
            true,
            () =>
            {
                watchingVideo = false;
                StartCoroutine(ShowRewardModal(true, null, null));
            });
    }

    private bool watchingVideo;

    public void ShowVideo(Action onSuccess, bool rewarded, Action? onCancel)
    {
        IAdvertising ads = engine.Services.advertising;
        if (!ads.isSupported || !ads.IsReady("video"))
        {
            if (rewarded)
            {
                onCancel?.Invoke();
            }
            else
            {
                onSuccess();
            }
            return;
        }
        ads.Show(rewarded ? "rewardedVideo" : "video", result =>
        {
            if (!rewarded)
            {
                onSuccess();
            }
            else if (result == AdResult.Finished)
            {
                engine.Log.Info("Rewarding the player!");
                onSuccess();
            }
            else
            {
                engine.Log.Info("Ops. No reward");
                onCancel?.Invoke();
            }
        });
    }

    public IEnumerator RewardAndPlay(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (gaveUpOrOver || alreadyRewarded)
        {
            yield break;
        }
        AddTime(REWARDED_TIME);
        ui?.PopOutTimer();
        sound?.TimeBonus(0);
        alreadyRewarded = true;
        ending = false;
        Resume();
    }

    /// <summary>The reward dialog's decline choice.</summary>
    public void GiveUp()
    {
        GameOver(false, true, true);
        engine.Tweens.ResumeAll();
        rewardModal?.Hide();
    }

    /// <summary>The pause menu's quit button: the game ends without storing or submitting anything.</summary>
    public void GameQuit() => GameOver(true, false, false);

    public void GameOver(bool manuallyExited, bool skipVideo, bool gaveUp)
    {
        // One game ends once: a second call (a quit during the closing fade) would store the record twice.
        if (gaveUpOrOver)
        {
            return;
        }
        gaveUpOrOver = true;
        Pause(false);
        sound?.GameOver();
        ending = true;
        if (gameGrid is not null && gameGrid.IsRunning())
        {
            string text;
            Color color;
            if (manuallyExited || gaveUp)
            {
                text = LocalizationManager.T("gameui_gameover");
                color = Red;
            }
            else if (gameMode == GameMode.TIME_TRIAL)
            {
                text = LocalizationManager.T("gameui_completed");
                color = Cyan;
            }
            else
            {
                text = LocalizationManager.T("gameui_timeout");
                color = Red;
            }
            ui?.PopOutText(text, color, true);
            engine.Tweens.StopAll();
            gameGrid.Kill();
        }
        ui?.hintPointer?.Hide();
        if (starting)
        {
            // Quit from the pause menu before the game began: its record spans no time at all.
            starting = false;
            stats?.SetStartTime();
        }
        stats?.SetEndTime();
        ui?.HideMenu();
        if (manuallyExited)
        {
            Track("ActionGameQuit");
            EndStep(skipVideo);
            return;
        }
        stats?.EndLevel(level, score);
        if (stats is not null)
        {
            Persistence.SetLastGameStats(stats);
        }
        Track("ActionGameOver");
        if (results is not null)
        {
            OpenResults(skipVideo);
            return;
        }
        DelayedAction(1f, () => SubmitScoreOnline(() => EndStep(skipVideo), false));
    }

    private void EndStep(bool skipVideo)
    {
        ui?.FadeOut();
        DelayedAction(4f, () => SceneOut(skipVideo));
    }

    public void SubmitScoreOnline(Action complete, bool retried)
    {
        // A watched record was played before: no name is asked for and nothing is sent.
        if (Replayed)
        {
            complete();
            return;
        }
        string? name = Persistence.GetPlayerName();
        // The store answers an empty name until the player has chosen one; that counts as no name.
        if (!retried && (string.IsNullOrEmpty(name) || name == "Player"))
        {
            if (playerNamePromptModal is null)
            {
                complete();
                return;
            }
            playerNamePromptModal.ShowAndPrompt(
                name,
                entered =>
                {
                    Persistence.SetPlayerName(entered);
                    SubmitScoreOnline(complete, true);
                    engine.Tweens.ResumeAll();
                    playerNamePromptModal.Hide();
                },
                () =>
                {
                    engine.Tweens.ResumeAll();
                    playerNamePromptModal.Hide();
                    complete();
                },
                Online);
            return;
        }
        Leaderboard board = ScoreBoard();
        OrnabyAPI client = OrnabyAPI.GetInstance();
        client.SetPlayerName(string.IsNullOrEmpty(name) ? "Player" : name);
        LeaderboardScore entry = BuildScoreEntry();
        engine.Log.Info("Submitting score online...");
        Submit(client, board, entry);
        complete();
    }

    /// <summary>
    /// The leaderboard entry of this game: a time trial is ranked by its time in milliseconds, negated so
    /// that the faster trial has the higher score; a normal game by its points.
    /// </summary>
    internal LeaderboardScore BuildScoreEntry()
    {
        float time = GetTime();
        int submitted = gameMode == GameMode.TIME_TRIAL ? -(int)MathF.Floor(time * 1000f) : score;
        return LeaderboardScore.build().withLevel(level).withTime(time).withScore(submitted).build();
    }

    public void SceneOut(bool skipVideo) => LeaveFor(MENU_SCENE, skipVideo);
}
