/*
 * Checks how a Modal opens and closes, using a probe dialog that records when its hooks run. Show
 * and Hide start a scale animation, 0.6 s for opening and 0.2 s for closing, and OnShow or OnHide
 * runs only if that animation reaches its end. Turning round midway therefore drops the hook of
 * the abandoned direction. The last test covers RewardModal, which composes its message before it
 * shows itself.
 */
using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Shell;

namespace Chainline.Tests.Shell;

public sealed class ModalTests : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly AudioClip pop = new("pop", 1000, new float[100]);

    public void Dispose() => world.Dispose();

    /// <summary>A dialog that notes when its hooks run, in real seconds since the engine started.</summary>
    private sealed class ProbeModal : Modal
    {
        /// <summary>
        /// Counting entries tells how often an opening finished, and the unscaled times stay
        /// meaningful when the game clock stands still.
        /// </summary>
        public List<float> shown { get; } = [];

        public List<float> hidden { get; } = [];

        public AudioSource? Sound => sound;

        protected override void OnShow() => shown.Add(engine.Time.unscaledTime);

        protected override void OnHide() => hidden.Add(engine.Time.unscaledTime);
    }

    /// <summary>
    /// Puts the sound on the dialog's own object, where the modal finds it, and then sets the
    /// active state; dialogs start inactive unless a test asks otherwise.
    /// </summary>
    private (ProbeModal Modal, AudioSource Sound) NewDialog(bool active = false)
    {
        var go = new GameObject(world.engine, "Dialog");
        AudioSource source = go.AddComponent(new AudioSource { clip = pop });
        ProbeModal modal = go.AddComponent<ProbeModal>();
        go.SetActive(active);
        return (modal, source);
    }

    private static float ScaleX(Modal m) => m.transform.localScale.X;

    /// <summary>
    /// The cases are a running clock, a stopped clock, and a stopped clock with animations paused.
    /// The pause comes before Show, so the dialog's animation, started afterwards, must still run.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(0f, true)]
    public void Opens_with_an_elastic_bounce_in_0_6_s_and_closes_along_a_quad_in_0_2_s_whatever_the_game_clock_does(float timeScale, bool gamePaused)
    {
        (ProbeModal modal, _) = NewDialog();
        // A dialog that was never shown is already collapsed in X and Y, with Z left at 1.
        Assert.Equal(new Vector3(0, 0, 1), modal.transform.localScale);
        world.engine.Time.timeScale = timeScale;
        if (gamePaused)
        {
            // The game's own pause freezes every animation running at that moment.
            world.engine.Tweens.PauseAll();
        }

        modal.Show();
        Assert.True(modal.show);
        Assert.True(modal.gameObject.activeSelfFlag);
        float peak = 0f;
        // Just short of the 0.6 s opening, frame by frame.
        for (int i = 0; i < HeadlessGame.FramesIn(0.575f); i++)
        {
            world.Frames(1);
            peak = MathF.Max(peak, ScaleX(modal));
        }
        Assert.Empty(modal.shown);
        Assert.True(peak > 1.05f, "an elastic ease-out overshoots its target; peak was " + peak);
        // Brings the total to about 0.625 s, just past the opening, so the hook has run once and
        // the size has settled at exactly 1.
        world.Seconds(0.05f);
        Assert.Single(modal.shown);
        Assert.Equal(1f, ScaleX(modal));

        modal.Hide();
        Assert.False(modal.show);
        world.Seconds(0.1f);
        // Half-way through an ease-in quad only a quarter of the way is covered.
        Assert.Equal(0.75f, ScaleX(modal), 0.01f);
        Assert.True(modal.gameObject.activeSelfFlag);
        // About 0.175 s into the closing the hook must still wait; the next 0.05 s carries it past
        // 0.2 s, when the object is also switched off.
        world.Seconds(0.075f);
        Assert.Empty(modal.hidden);
        world.Seconds(0.05f);
        Assert.Single(modal.hidden);
        Assert.Equal(0f, ScaleX(modal));
        Assert.False(modal.gameObject.activeSelfFlag);
    }

    [Fact]
    public void Hiding_while_opening_turns_back_from_the_current_size_and_skips_the_opening_hook()
    {
        (ProbeModal modal, _) = NewDialog();
        modal.Show();
        world.Frames(5);
        float atTurn = ScaleX(modal);
        float turnedAt = world.engine.Time.unscaledTime;

        modal.Hide();
        world.Frames(1);
        // The closing starts from the current size and an ease-in begins slowly, so one frame may
        // take off at most 5 percent.
        Assert.InRange(ScaleX(modal), atTurn * 0.95f, atTurn);
        world.Frames(10);
        Assert.Single(modal.hidden);
        // Closing takes its full 0.2 s even from a partly opened size; the tolerance leaves room
        // for whole frames.
        Assert.Equal(0.2f, modal.hidden[0] - turnedAt, 0.03f);
        Assert.False(modal.gameObject.activeSelfFlag);
        // Waits well past the 0.6 s the opening would have needed, to prove that its hook was
        // dropped and not merely late.
        world.Seconds(1f);
        Assert.Empty(modal.shown);
    }

    [Fact]
    public void Showing_while_closing_turns_back_and_skips_the_closing_hook()
    {
        (ProbeModal modal, _) = NewDialog();
        modal.Show();
        world.Seconds(0.7f);
        modal.Hide();
        // Few enough frames that the 0.2 s closing is still under way when Show is called.
        world.Frames(5);
        float atTurn = ScaleX(modal);

        modal.Show();
        world.Frames(1);
        Assert.True(ScaleX(modal) >= atTurn, "the opening starts from the size the closing had reached");
        Assert.True(ScaleX(modal) < 1f);
        world.Seconds(1f);
        Assert.Empty(modal.hidden);
        // One entry comes from the first, completed opening and one from the reopening.
        Assert.Equal(2, modal.shown.Count);
        Assert.True(modal.gameObject.activeSelfFlag);
    }

    [Fact]
    public void The_sound_plays_once_per_opening_and_never_when_muted()
    {
        (ProbeModal modal, AudioSource sound) = NewDialog();
        Assert.Same(sound, modal.Sound);

        modal.Show();
        Assert.Equal(1, sound.playCount);
        world.Frames(10);
        modal.Show();
        Assert.Equal(1, sound.playCount);
        // These frames end just after 0.6 s from the first Show; an animation restarted at the
        // tenth frame would still be running.
        world.Frames(21);
        // The repeated call did not restart the animation: it ended 0.6 s after the first one.
        Assert.Single(modal.shown);

        modal.Hide();
        world.Seconds(0.3f);
        // Muting silences the sound without affecting the dialog: the play count stays at 1 while
        // a second opening completes.
        SoundHandler.muted = true;
        modal.Show();
        world.Seconds(0.7f);
        Assert.Equal(1, sound.playCount);
        Assert.Equal(2, modal.shown.Count);
    }

    [Fact]
    public void A_dialog_marked_open_by_its_scene_starts_invisible_and_ignores_show_until_hidden_once()
    {
        (ProbeModal modal, AudioSource sound) = NewDialog(active: true);
        // With the flag already set, Show takes the dialog for open and does nothing, so it stays
        // at size 0. Hide clears the flag and runs its hook even from that size, after which Show
        // works normally.
        modal.show = true;
        Assert.Equal(0f, ScaleX(modal));

        modal.Show();
        world.Seconds(1f);
        Assert.Equal(0f, ScaleX(modal));
        Assert.Empty(modal.shown);
        Assert.Equal(0, sound.playCount);

        modal.Hide();
        world.Seconds(0.3f);
        Assert.Single(modal.hidden);
        modal.Show();
        world.Seconds(0.7f);
        Assert.Single(modal.shown);
        Assert.Equal(1f, ScaleX(modal));
    }

    [Fact]
    public void A_dialog_without_a_sound_opens_silently()
    {
        // No AudioSource is added, so Show has to cope with a missing sound and still finish its
        // opening.
        var go = new GameObject(world.engine, "Quiet");
        ProbeModal modal = go.AddComponent<ProbeModal>();
        modal.Show();
        world.Seconds(0.7f);
        Assert.Single(modal.shown);
    }

    /// <summary>
    /// Without a name the "{0}" stays as written. A name containing "{1}" is inserted literally and
    /// not read as another placeholder. A key with no translation appears in parentheses.
    /// </summary>
    [Theory]
    [InlineData(RewardModal.MESSAGE_PREVIOUS_CANCEL, null, "No video, no {0} time. Again?")]
    [InlineData(RewardModal.MESSAGE_SOCIAL_FRIEND_BEAT, "Ana {1}", "Beat Ana {1}!")]
    [InlineData(RewardModal.MESSAGE_LOCAL_DEFAULT, null, "(gameui_reward_local_default)")]
    public void The_reward_offer_shows_its_translation_and_fills_in_a_name_only_when_one_is_given(string key, string? name, string expected)
    {
        world.engine.Resources.RegisterText("T/EN", () => """
            { "items": [
              { "key": "gameui_reward_previous_cancel", "value": "No video, no {0} time. Again?" },
              { "key": "gameui_reward_social_beat", "value": "Beat {0}!" } ] }
            """);
        new GameObject(world.engine, "Localization").AddComponent<LocalizationManager>();
        LocalizationManager.Load("T/EN");
        var go = new GameObject(world.engine, "RewardModal");
        UIText text = new GameObject(world.engine, "Text", go.transform).AddComponent<UIText>();
        RewardModal modal = go.AddComponent<RewardModal>();
        // Switched off first, so the active flag checked at the end can only come from
        // ShowWithMessage.
        go.SetActive(false);

        modal.ShowWithMessage(key, name);

        Assert.Equal(expected, text.text);
        Assert.True(modal.show);
        Assert.True(go.activeSelfFlag);
    }
}
