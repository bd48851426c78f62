/*
 * Covers the services around the game objects: logging, resource lookup, audio and trigger
 * animation. The log test needs no engine, while the others register something with one or attach
 * a component, then step frames where time matters. Sound goes to RecordingAudio, which keeps the
 * plays in a list instead of making any noise, so volume and pitch can be compared.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void Log_lines_reach_every_sink_at_their_level_even_from_other_threads()
    {
        var log = new Log();
        var capture = new CaptureSink();
        var removed = new CaptureSink();
        var raised = 0;
        log.AddSink(capture);
        log.AddSink(removed);
        // The handler runs on several threads at once in the parallel part, where a plain
        // increment would lose counts.
        log.LineWritten += (_, _) => Interlocked.Increment(ref raised);
        log.RemoveSink(removed);

        log.Info("There is no connection chances. Regenerating");
        log.Warning("Detected annoying situation. Regenerating...");
        log.Error("Couldn´t persist game data due disk full");
        Parallel.For(0, 4, _ =>
        {
            for (int i = 0; i < 500; i++)
            {
                log.Info("request done");
            }
        });

        Assert.True(capture.Contains(LogLevel.Warning, "Detected annoying situation. Regenerating..."));
        Assert.False(capture.Contains(LogLevel.Error, "Detected annoying situation. Regenerating..."));
        Assert.Equal(["Couldn´t persist game data due disk full"], capture.Messages(LogLevel.Error));
        // Three lines from this thread plus 4 times 500 from the loop make 2003.
        Assert.Equal(2003, capture.Entries.Count);
        Assert.Equal(2003, raised);
        Assert.Empty(removed.Entries);
    }

    [Fact]
    public void Resources_give_templates_and_texts_by_path_and_nothing_for_the_rest()
    {
        GameEngine engine = TestEngine.Make();
        // The template ignores position; Instantiate has to place the object after building it.
        engine.Resources.RegisterTemplate("Item", new Prefab("Item", (e, parent) =>
        {
            var go = new GameObject(e, "Item", parent);
            new GameObject(e, "Sprite", go.transform).AddComponent<SpriteRenderer>();
            return go;
        }));
        engine.Resources.RegisterText("Locales/EN", () => "{\"items\":[]}");
        engine.Resources.RegisterText("Locales/ES", () => throw new IOException("unreadable"));
        var parent = new GameObject(engine, "flying items");
        parent.transform.localPosition = new Vector3(1, 0, 0);

        GameObject item = engine.Resources.Load("Item")!.Instantiate(engine, new Vector3(5, 5, 0), parent.transform);

        Assert.Same(parent.transform, item.transform.parent);
        // The position given is a world one. The parent stands at (1, 0, 0), so treating it as
        // local would put the item at (6, 5, 0).
        Assert.Equal(new Vector3(5, 5, 0), item.transform.position);
        Assert.NotNull(item.transform.Find("Sprite"));
        Assert.Null(engine.Resources.Load("Blocks/Nothing"));
        Assert.Equal("{\"items\":[]}", engine.Resources.LoadText("Locales/EN"));
        // A reader that throws gives null just like an unregistered path, even though this engine
        // rethrows errors.
        Assert.Null(engine.Resources.LoadText("Locales/ES"));
        Assert.Null(engine.Resources.LoadText("Locales/FR"));
    }

    private sealed class RecordingAudio : IAudioOutput
    {
        public readonly List<(string Clip, float Volume, float Pitch)> plays = [];

        public int Play(AudioClip clip, float volume, float pitch)
        {
            plays.Add((clip.name, volume, pitch));
            // Voice numbers start at 1 and rise with each play.
            return plays.Count;
        }

        public void Stop(int voice)
        {
        }
    }

    [Fact]
    public void An_audio_source_plays_one_shots_and_is_playing_for_the_clip_length_at_its_pitch()
    {
        GameEngine engine = TestEngine.Make();
        var audio = new RecordingAudio();
        engine.Audio = audio;
        AudioSource source = new GameObject(engine, "SoundHandler").AddComponent<AudioSource>();
        var click = new AudioClip("click", 1000, new float[1000]);
        source.volume = 0.5f;
        source.pitch = 2f;
        // With game time frozen, the source can only stop playing if it measures real time.
        engine.Time.timeScale = 0f;

        source.PlayOneShot(click, 0.8f);
        Assert.True(source.isPlaying);
        // The one-second clip lasts 0.5 s at pitch 2: still playing after 0.4 s, finished after
        // 0.6 s.
        engine.Run(4, 0.1f);
        Assert.True(source.isPlaying);
        engine.Run(2, 0.1f);
        Assert.False(source.isPlaying);

        source.mute = true;
        source.PlayOneShot(click);
        source.PlayOneShot(null);

        // The output gets source volume times call volume, 0.5 × 0.8 = 0.4. The muted call and the
        // null clip never reach it, though playCount comes to 2.
        Assert.Equal([("click", 0.4f, 2f)], audio.plays);
        Assert.Equal(2, source.playCount);
    }

    [Fact]
    public void An_animator_plays_the_clip_of_a_trigger_in_game_time_and_ignores_unknown_triggers()
    {
        GameEngine engine = TestEngine.Make();
        var smoke = new GameObject(engine, "smoke");
        Animator animator = smoke.AddComponent<Animator>();
        animator.AddTrigger("Explode", new AnimationClip("puff", 0.5f, (go, t) => go.transform.localScale = new Vector3(1 + t, 1 + t, 1)));

        animator.SetTrigger("Unknown");
        Assert.Null(animator.currentClip);
        animator.SetTrigger("Explode");
        engine.Step(0.25f);
        // The clip callback gets progress from 0 to 1, not seconds: 0.25 s of a 0.5 s clip is 0.5,
        // so the scale is 1.5.
        Assert.Equal(1.5f, smoke.transform.localScale.X, 4);
        // Overshoots the end by 0.25 s. Progress is held at 1, so the final pose is applied before
        // the clip is dropped.
        engine.Step(0.5f);

        Assert.Equal(2f, smoke.transform.localScale.X, 4);
        Assert.Null(animator.currentClip);
        // A trigger without a clip is still recorded.
        Assert.Equal(["Unknown", "Explode"], animator.firedTriggers);
    }
}
