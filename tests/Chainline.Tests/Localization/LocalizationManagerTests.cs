/*
 * Checks how the game loads a locale table and keeps on-screen labels in step with it. The test
 * constructor builds a headless engine, attaches a log sink and registers two small tables under
 * T/EN and T/ES. A test then usually creates a manager, calls the static Load and reads results
 * through T, the labels or the log. The manager and its list of targets are reached through static
 * members, so lookups work without a reference and the outcome depends on which manager is
 * registered. Labels register as targets, and a load notifies them.
 */
using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Tests.Localization;

public sealed class LocalizationManagerTests : IDisposable
{
    private const string English = """{ "items": [ { "key": "hello", "value": "Hello" }, { "key": "level", "value": "Level {0}" } ] }""";
    private const string Spanish = """{ "items": [ { "key": "hello", "value": "Hola" }, { "key": "level", "value": "Nivel {0}" } ] }""";

    /// <summary>
    /// The random suffix gives each test instance its own directory, so tests cannot see each
    /// other's saved data.
    /// </summary>
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "chainline-l10n-" + Guid.NewGuid().ToString("N"));
    private readonly GameEngine engine;
    private readonly CaptureSink log = new();

    public LocalizationManagerTests()
    {
        engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = dataDirectory });
        engine.Log.AddSink(log);
        engine.Resources.RegisterText("T/EN", () => English);
        engine.Resources.RegisterText("T/ES", () => Spanish);
    }

    public void Dispose()
    {
        // Nothing in this class creates the directory, so it may not exist, and Directory.Delete
        // throws on a missing path.
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, true);
        }
    }

    private LocalizationManager NewManager() => new GameObject(engine, "Localization").AddComponent<LocalizationManager>();

    /// <summary>
    /// The text component goes on before the label, so the label finds it when added. After a load
    /// the translation therefore shows without stepping a frame; the test with the late key covers
    /// the opposite order.
    /// </summary>
    private (UIText text, LocalizedText label) NewLabel(string key, string sceneText = "scene")
    {
        var go = new GameObject(engine, "Label " + key);
        UIText text = go.AddComponent<UIText>();
        text.text = sceneText;
        return (text, go.AddComponent(new LocalizedText(key)));
    }

    [Fact]
    public void Without_a_manager_lookups_give_the_wrapped_key_and_a_load_is_refused()
    {
        Assert.Equal("(menu_timetrial)", LocalizationManager.T("menu_timetrial"));
        Assert.False(LocalizationManager.IsReady());

        // With no manager to hold a table, the load must log an error instead of throwing, and the
        // lookup afterwards still returns the bare key in parentheses.
        LocalizationManager.Load("T/EN");

        Assert.True(log.Contains(LogLevel.Error, "LocalizationManager is not present in the scene!"));
        Assert.Equal("(hello)", LocalizationManager.T("hello"));
    }

    [Fact]
    public void Before_the_first_load_lookups_are_wrapped_and_labels_keep_their_scene_text()
    {
        NewManager();
        (UIText text, _) = NewLabel("hello", "Scene text");
        // The frame gives the label its chance to update itself. With nothing loaded it must leave
        // the scene text alone rather than show "(hello)"; the later load then reaches it as a
        // target.
        engine.Step(1f / 60);

        Assert.Equal("(menu_timetrial)", LocalizationManager.T("menu_timetrial"));
        Assert.Equal("Scene text", text.text);

        LocalizationManager.Load("T/EN");

        Assert.Equal("Hello", text.text);
    }

    [Fact]
    public void A_load_fills_the_table_and_a_later_load_replaces_every_text_and_refreshes_every_label()
    {
        NewManager();
        LocalizationManager.Load("T/EN");
        (UIText hello, _) = NewLabel("hello");
        (UIText missing, _) = NewLabel("nothing");

        Assert.True(LocalizationManager.IsReady());
        Assert.Equal("Hello", hello.text);
        // Once a table is loaded, a label whose key is absent loses its scene text and shows the
        // wrapped key, which makes the gap visible.
        Assert.Equal("(nothing)", missing.text);
        Assert.Equal("Level {0}", LocalizationManager.T("level"));
        Assert.True(log.Contains(LogLevel.Info, "Data loaded, dictionary contains: 2 entries"));

        LocalizationManager.Load("T/ES");

        Assert.Equal("Hola", hello.text);
        Assert.Equal("Nivel {0}", LocalizationManager.T("level"));
    }

    [Fact]
    public void A_missing_file_leaves_an_empty_ready_table()
    {
        NewManager();
        LocalizationManager.Load("T/EN");
        (UIText text, _) = NewLabel("hello");

        // T/XX was never registered. The load still counts as done: the English entries are
        // dropped, the label is refreshed to its wrapped key and the manager reports ready.
        LocalizationManager.Load("T/XX");

        Assert.True(log.Contains(LogLevel.Error, "Locale file T/XX not found!"));
        Assert.True(LocalizationManager.IsReady());
        Assert.Equal("(hello)", text.text);
        Assert.Empty(LocalizationManager.instance!.localizedText);
    }

    /// <summary>
    /// Three kinds of bad input: JSON cut off after one complete entry, text that is not JSON, and
    /// valid JSON whose items is a string instead of an array.
    /// </summary>
    [Theory]
    [InlineData("""{ "items": [ { "key": "hello", "value": "Hello" }""")]
    [InlineData("not json")]
    [InlineData("""{ "items": "hello" }""")]
    public void A_malformed_file_is_rejected_whole_with_an_error(string json)
    {
        engine.Resources.RegisterText("T/BAD", () => json);
        NewManager();
        LocalizationManager.Load("T/EN");

        LocalizationManager.Load("T/BAD");

        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("Locale file T/BAD is not valid", StringComparison.Ordinal));
        Assert.True(LocalizationManager.IsReady());
        // The wrapped key proves two things: the complete "hello" entry in the truncated case was
        // not kept, and the English table loaded before did not survive the failed load.
        Assert.Equal("(hello)", LocalizationManager.T("hello"));
    }

    [Fact]
    public void A_file_edited_by_hand_with_comments_and_trailing_commas_still_loads()
    {
        engine.Resources.RegisterText("T/HAND", () => """
            // the translator's note
            { "items": [ { "key": "hello", /* greeting */ "value": "Hi", }, ], }
            """);
        NewManager();

        LocalizationManager.Load("T/HAND");

        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Equal("Hi", LocalizationManager.T("hello"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_is_reported()
    {
        // Three items yield one entry: "a" is stored as "first", the second "a" is reported and
        // dropped, and the item without a key is left out.
        engine.Resources.RegisterText("T/DUP", () => """{ "items": [ { "key": "a", "value": "first" }, { "key": "a", "value": "second" }, { "value": "no key" } ] }""");
        NewManager();

        LocalizationManager.Load("T/DUP");

        Assert.Equal("first", LocalizationManager.T("a"));
        Assert.Single(LocalizationManager.instance!.localizedText);
        Assert.True(log.Contains(LogLevel.Warning, "Locale file T/DUP repeats the key a"));
    }

    [Fact]
    public void Targets_are_kept_once_and_unknown_ones_are_ignored_on_unregister()
    {
        var target = new CountingTarget();
        var stranger = new CountingTarget();
        NewManager();

        // Registering twice must store the target once, otherwise one load would raise its counter
        // to 2. Unregistering the stranger, which was never added, must pass without an exception.
        LocalizationManager.register(target);
        LocalizationManager.register(target);
        LocalizationManager.unregister(stranger);
        LocalizationManager.Load("T/EN");

        // The target list is static, so a single entry also means that no label from another test
        // is still registered.
        Assert.Single(LocalizationManager.localizedTargets);
        Assert.Equal(1, target.updates);
        Assert.Equal(0, stranger.updates);

        LocalizationManager.unregister(target);
        LocalizationManager.Load("T/ES");
        Assert.Equal(1, target.updates);
    }

    [Fact]
    public void A_destroyed_label_leaves_the_targets()
    {
        NewManager();
        (UIText text, LocalizedText label) = NewLabel("hello");
        Assert.Contains(label, LocalizationManager.localizedTargets);

        // DestroyImmediate takes effect within the call, so the label must have unregistered
        // itself by the next line, with no frame in between. A label left in the list would be
        // updated by later loads after its destruction.
        engine.DestroyImmediate(text.gameObject);

        Assert.DoesNotContain(label, LocalizationManager.localizedTargets);
    }

    [Fact]
    public void A_label_follows_a_key_changed_at_run_time()
    {
        NewManager();
        LocalizationManager.Load("T/EN");
        (UIText text, LocalizedText label) = NewLabel("hello");

        label.keyString = "level";
        // No load follows the key change, so the test asks for the refresh itself. The label must
        // look up its current key and not one remembered from when it was added.
        label.LocalizationUpdated();

        Assert.Equal("Level {0}", text.text);
    }

    [Fact]
    public void A_label_given_its_key_after_being_added_shows_the_text_by_its_first_frame()
    {
        NewManager();
        LocalizationManager.Load("T/EN");
        var go = new GameObject(engine, "Late");
        // The label is added with no key and before any text component exists, and the table is
        // already loaded, so no later load will notify it. Its first frame is what has to pick up
        // both.
        LocalizedText label = go.AddComponent<LocalizedText>();
        UIText text = go.AddComponent<UIText>();
        text.text = "scene";
        label.keyString = "hello";

        Assert.Equal("scene", text.text);
        engine.Step(1f / 60);

        Assert.Equal("Hello", text.text);
    }

    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_second_one_removes_itself()
    {
        // The scene builder adds a second manager, as happens when a scene containing one is
        // loaded while the first is still alive.
        engine.Scenes.Register("Scene", e => new GameObject(e, "Localization again").AddComponent<LocalizationManager>());
        LocalizationManager first = NewManager();
        LocalizationManager.Load("T/ES");

        engine.LoadSceneNow("Scene");
        // The checks come after a full frame, which leaves the second manager until then to
        // disappear from the engine's objects.
        engine.Step(1f / 60);

        Assert.Same(first, LocalizationManager.instance);
        Assert.False(first.destroyed);
        Assert.DoesNotContain(engine.Objects, o => o.name == "Localization again");
        // The Spanish text shows that the surviving manager kept its table through the scene load;
        // no new Load was needed.
        Assert.Equal("Hola", LocalizationManager.T("hello"));
    }

    /// <summary>
    /// Stands in for a label and counts notifications, so a test can tell one update from two or
    /// none.
    /// </summary>
    private sealed class CountingTarget : LocalizedObject
    {
        public int updates;

        public void LocalizationUpdated() => updates++;
    }
}
