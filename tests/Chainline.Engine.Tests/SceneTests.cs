/*
 * Checks what a scene load keeps, destroys and builds. LoadScene only notes the request and the
 * next Step carries it out, while LoadSceneNow does it at once. Objects marked with
 * DontDestroyOnLoad survive with their children, coroutines and tweens; the rest go before the
 * test ends with only the survivors listed. Unknown names are refused when asked for, not when the
 * frame runs.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void A_scene_load_keeps_surviving_objects_and_drops_the_old_scenes_sequences_tweens_and_timers()
    {
        GameEngine engine = TestEngine.Make();
        var built = new List<string>();
        engine.Scenes.Register("_Scenes/Menu", e => built.Add("menu"));
        engine.Scenes.Register("_Scenes/Game", e => built.Add("game"));
        var loaded = new List<string>();
        engine.Scenes.sceneLoaded += loaded.Add;

        Probe keeper = Probe.On(engine, "LocalizationManager");
        Probe keeperChild = Probe.On(engine, "child", keeper.transform);
        // Marks only the parent; the child probe must survive through it.
        engine.DontDestroyOnLoad(keeper.gameObject);
        Probe board = Probe.On(engine, "GameGrid");
        Probe cell = Probe.On(engine, "cell", board.transform);
        var keeperLog = new List<string>();
        var boardLog = new List<string>();
        keeper.StartCoroutine(Probe.Steps(keeperLog, new WaitForSeconds(0.5f)));
        board.StartCoroutine(Probe.Steps(boardLog, new WaitForSeconds(0.5f)));
        bool boardTweenDone = false;
        bool keeperTweenDone = false;
        engine.Tweens.ScaleTo(cell.gameObject, Vector3.Zero, 0.5f, onComplete: () => boardTweenDone = true);
        engine.Tweens.MoveTo(keeper.gameObject, Vector3.One, 0.5f, onComplete: () => keeperTweenDone = true);
        var loose = new GameObject(engine, "loose");
        // Leaves a timer pending far beyond the test, so the load has to remove the object itself
        // instead of waiting for it.
        engine.Destroy(loose, 10f);

        engine.Scenes.LoadScene("_Scenes/Game");
        // The builder has not run yet: the load waits for the frame.
        Assert.Equal([], built);
        engine.Step(TestEngine.Frame);

        Assert.Equal(["game"], built);
        Assert.Equal(["_Scenes/Game"], loaded);
        Assert.Equal("_Scenes/Game", engine.Scenes.activeSceneName);
        Assert.True(board.destroyed && cell.destroyed && loose.destroyed);
        Assert.Contains("OnDestroy", cell.calls);
        Assert.False(keeper.destroyed || keeperChild.destroyed);
        // One coroutine and one tween remain, both the keeper's. The board's sequence and the
        // cell's tween went with their owners.
        Assert.Equal((1, 1), (engine.Coroutines.Count, engine.Tweens.Count));

        // Forty frames are about 0.67 s, past the 0.5 s both sequences and both tweens were given,
        // so a leftover would show up as finished.
        engine.Run(40);
        Assert.Equal(["step 0", "done"], keeperLog);
        Assert.Equal(["step 0"], boardLog);
        Assert.True(keeperTweenDone);
        Assert.False(boardTweenDone);
        Assert.Equal(["LocalizationManager", "child"], engine.Objects.Select(o => o.name));
    }

    [Fact]
    public void A_scene_load_sweeps_objects_left_under_dead_parents_and_what_old_objects_make_on_their_way_out()
    {
        GameEngine engine = TestEngine.Make();
        engine.Scenes.Register("next", _ => { });
        var dead = new GameObject(engine, "dead");
        var orphan = new GameObject(engine, "orphan");
        engine.DestroyImmediate(dead);
        // Reparenting after the parent died, as a late sequence might.
        orphan.transform.SetParent(dead.transform);
        Probe leaving = Probe.On(engine, "leaving");
        // Creates an object in the middle of the sweep, after the list of old objects could
        // already have been taken, so a single pass over that list would miss it.
        leaving.onDestroy = p => new GameObject(engine, "made while leaving");

        engine.LoadSceneNow("next");

        Assert.True(orphan.destroyed);
        Assert.Empty(engine.Objects);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_refused_at_once()
    {
        GameEngine engine = TestEngine.Make();

        // The throw comes from LoadScene itself, with no frame stepped, and the message has to
        // name the scene.
        var error = Assert.Throws<ArgumentException>(() => engine.Scenes.LoadScene("_Scenes/Nowhere"));

        Assert.Contains("_Scenes/Nowhere", error.Message, StringComparison.Ordinal);
    }
}
