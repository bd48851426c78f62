/*
 * Checks tweens that move, scale and fade objects over time. A test starts them through
 * engine.Tweens, steps the engine by set amounts, and reads the object's values, the completions
 * that ran and the number still running. Completions run during the step that ends a tween and may
 * start another one. Being stopped, replaced or left without an object ends a tween with no
 * completion.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

public class TweenTests
{
    // Expected values worked out by hand from each curve's formula, at the start, inside and at the end.
    [Theory]
    [InlineData(Ease.Linear, 0.0f, 0.0f)]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 1.0f, 1.0f)]
    [InlineData(Ease.EaseInQuad, 0.0f, 0.0f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseInQuad, 1.0f, 1.0f)]
    [InlineData(Ease.EaseOutElastic, 0.0f, 0.0f)]
    [InlineData(Ease.EaseOutElastic, 0.15f, 1.353553f)]
    [InlineData(Ease.EaseOutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.EaseOutElastic, 1.0f, 1.0f)]
    [InlineData(Ease.EaseInOutCirc, 0.0f, 0.0f)]
    [InlineData(Ease.EaseInOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.EaseInOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInOutCirc, 0.75f, 0.9330127f)]
    [InlineData(Ease.EaseInOutCirc, 1.0f, 1.0f)]
    public void Move_follows_the_curve(Ease ease, float progress, float expected)
    {
        GameEngine engine = TestEngine.Make();
        var go = new GameObject(engine, "mover");
        bool done = false;
        engine.Tweens.MoveTo(go, new Vector3(10, 0, 0), 2f, ease, onComplete: () => done = true);

        // At progress 0 no frame is stepped, so that row checks that starting a tween leaves the
        // object where it is.
        if (progress > 0)
        {
            engine.Step(2f * progress);
        }

        // The elastic curve may pass the target: at 0.15 it gives 1 + 2^-1.5 = 1.353553, so X is
        // about 13.536 on the way to 10. Only at progress 1 may the completion have run.
        Assert.Equal(10 * expected, go.transform.position.X, 3);
        Assert.Equal(progress >= 1f, done);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 5f)]
    public void Time_scale_zero_freezes_game_time_tweens_but_not_real_time_ones(bool realTime, float expectedX)
    {
        GameEngine engine = TestEngine.Make();
        var go = new GameObject(engine, "mover");
        engine.Time.timeScale = 0f;
        engine.Tweens.MoveTo(go, new Vector3(10, 0, 0), 1f, Ease.Linear, realTime);

        engine.Step(0.5f);

        Assert.Equal(expectedX, go.transform.position.X, 3);
        // The frozen tween still counts as running; it is held back, not dropped.
        Assert.Equal(1, engine.Tweens.Count);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween_which_starts_where_the_last_ended()
    {
        GameEngine engine = TestEngine.Make();
        var go = new GameObject(engine, "pinger");
        var legs = new List<float>();
        // Out and Back start each other from their completions, so a new tween is added while the
        // engine is still dealing with the finished one. The limit of four legs ends the chain.
        void Out() => engine.Tweens.MoveTo(go, new Vector3(4, 0, 0), 0.5f, onComplete: () =>
        {
            legs.Add(go.transform.position.X);
            if (legs.Count < 4)
            {
                Back();
            }
        });
        void Back() => engine.Tweens.MoveTo(go, Vector3.Zero, 0.5f, onComplete: () =>
        {
            legs.Add(go.transform.position.X);
            if (legs.Count < 4)
            {
                Out();
            }
        });

        Out();
        engine.Step(0.5f);
        // The first step ended the way out exactly, and its completion started the way back. A
        // quarter second is half of that 0.5 s leg, so X should be 2, halfway from 4 to 0.
        engine.Step(0.25f);
        float halfWayBack = go.transform.position.X;
        engine.Run(10, 0.25f);

        Assert.Equal(2f, halfWayBack, 3);
        // Each completion sees the exact end value, because the last position is set before the
        // callback runs.
        Assert.Equal([4f, 0f, 4f, 0f], legs);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void Pause_resume_and_stop_all()
    {
        GameEngine engine = TestEngine.Make();
        var a = new GameObject(engine, "a");
        var b = new GameObject(engine, "b");
        int completions = 0;
        engine.Tweens.MoveTo(a, new Vector3(1, 0, 0), 1f, onComplete: () => completions++);
        engine.Tweens.ScaleTo(b, Vector3.Zero, 1f, onComplete: () => completions++);

        engine.Step(0.25f);
        engine.Tweens.PauseAll();
        // Half a second passes while paused; X must stay at 0.25 and continue from there, not jump
        // to make up the time.
        engine.Step(0.5f);
        Assert.Equal(0.25f, a.transform.position.X, 3);

        engine.Tweens.ResumeAll();
        engine.Step(0.25f);
        Assert.Equal(0.5f, a.transform.position.X, 3);

        // Stopping leaves the object at its present place, 0.5, and skips the completions. The 100
        // frames after it, about 1.7 s, would have finished both tweens.
        engine.Tweens.StopAll();
        engine.Run(100);
        Assert.Equal(0.5f, a.transform.position.X, 3);
        Assert.Equal(0, completions);
        Assert.Equal(0, engine.Tweens.Count);
    }

    [Fact]
    public void A_new_tween_replaces_a_running_one_of_the_same_kind_only()
    {
        GameEngine engine = TestEngine.Make();
        var go = new GameObject(engine, "go");
        var finished = new List<string>();
        engine.Tweens.MoveTo(go, new Vector3(10, 0, 0), 1f, onComplete: () => finished.Add("first move"));
        engine.Tweens.ScaleTo(go, new Vector3(2, 2, 2), 1f, onComplete: () => finished.Add("scale"));
        engine.Step(0.5f);
        // MoveTo and MoveLocalTo count as the same kind, so the first move ends here without its
        // completion. The scale tween is another kind and runs on beside the new move.
        engine.Tweens.MoveLocalTo(go, new Vector3(-10, 0, 0), 0.5f, onComplete: () => finished.Add("second move"));

        engine.Run(2, 0.5f);

        // Both remaining tweens end at the one-second mark, the scale tween first as the one
        // started earlier.
        Assert.Equal(["scale", "second move"], finished);
        Assert.Equal(-10f, go.transform.position.X, 3);
    }

    [Fact]
    public void Fade_drives_a_group_when_there_is_one_and_every_picture_below_otherwise()
    {
        GameEngine engine = TestEngine.Make();
        var panel = new GameObject(engine, "panel");
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        UIImage panelImage = panel.AddComponent<UIImage>();
        var hand = new GameObject(engine, "hand");
        SpriteRenderer handSprite = hand.AddComponent<SpriteRenderer>();
        TextMesh label = new GameObject(engine, "label", hand.transform).AddComponent<TextMesh>();

        // The panel has a group, so only the group's alpha changes and the image on the same
        // object keeps 1. The hand has none, so its own sprite and the text mesh on its child are
        // each faded.
        engine.Tweens.FadeTo(panel, 0f, 1f);
        engine.Tweens.FadeTo(hand, 0f, 1f);
        engine.Step(0.5f);

        Assert.Equal(0.5f, group.alpha, 3);
        Assert.Equal(1f, panelImage.alpha);
        Assert.Equal(0.5f, handSprite.alpha, 3);
        Assert.Equal(0.5f, label.alpha, 3);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_without_their_completion()
    {
        GameEngine engine = TestEngine.Make();
        var parent = new GameObject(engine, "parent");
        var child = new GameObject(engine, "child", parent.transform);
        bool completed = false;
        engine.Tweens.MoveTo(child, Vector3.One, 1f, onComplete: () => completed = true);

        // Destroys the parent only; the child that owns the tween goes with it.
        engine.Destroy(parent);
        // Two seconds of frames, twice the length of the tween, so a surviving one would have
        // completed.
        engine.Run(120);

        Assert.False(completed);
        Assert.Equal(0, engine.Tweens.Count);
    }
}
