/*
 * Writes a settings.json with a given "keys" part into a temporary directory, loads it and
 * compares the resulting KeyMap and the logged lines with what is expected. Most cases go through
 * Load, which uses the test's own log; the last one lets GameSetup.Register bring the map into an
 * engine's input.
 */
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Tests.Settings;

/// <summary>The "keys" part of the settings file: remapped actions, and what a broken value costs.</summary>
public sealed class KeyMapSettingsTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("chainline-keys-").FullName;
    private readonly Log log = new();
    private readonly CaptureSink lines = new();

    public KeyMapSettingsTests()
    {
        // Attached before any Load, so no warning is missed; each test case has a fresh instance
        // and starts with no entries.
        log.AddSink(lines);
    }

    public void Dispose() => Directory.Delete(directory, true);

    private KeyMap Load(string keys)
    {
        // The argument is spliced in as raw JSON, so a case can also pass something that is not an
        // object: ["Space"] gives { "keys": ["Space"] }.
        File.WriteAllText(Path.Combine(directory, "settings.json"), "{ \"keys\": " + keys + " }");
        return GameSettings.Load(directory, log, _ => null).keys;
    }

    [Fact]
    public void Actions_take_a_key_name_or_a_list_and_the_others_keep_their_defaults()
    {
        // Names are matched without regard to case, as "Press" and "j" show, and "9" names the key
        // Digit9.
        KeyMap map = Load("""{ "Press": ["j", "PadX"], "up": "i", "back": "q", "last": "9" }""");

        Assert.Equal([Key.J, Key.PadX], map.KeysOf(InputAction.Press));
        Assert.Equal([Key.I], map.KeysOf(InputAction.Up));
        Assert.Equal([Key.Q], map.KeysOf(InputAction.Back));
        Assert.Equal([Key.Digit9], map.KeysOf(InputAction.Last));
        Assert.Equal(KeyMap.Default.KeysOf(InputAction.Down), map.KeysOf(InputAction.Down));
        Assert.Empty(lines.Entries);
    }

    /// <summary>
    /// "17" and "4" check that a number is not taken as the numeric value of a key or an action. In
    /// ["Space", 3] one bad entry costs the whole list, and press falls back to its defaults.
    /// </summary>
    [Theory]
    [InlineData("""{ "press": "Hyper" }""", "\"press\" names an unknown key \"Hyper\"")]
    [InlineData("""{ "press": ["Space", 3] }""", "\"press\" must be a key name or a list of key names")]
    [InlineData("""{ "press": [] }""", "\"press\" needs at least one key")]
    [InlineData("""{ "press": "17" }""", "\"press\" names an unknown key \"17\"")]
    [InlineData("""{ "jump": "Space" }""", "unknown action \"jump\" ignored")]
    [InlineData("""{ "4": "Space" }""", "unknown action \"4\" ignored")]
    [InlineData("""["Space"]""", "\"keys\" must be an object")]
    public void A_value_that_cannot_be_read_is_one_warning_and_the_default_keys(string keys, string warning)
    {
        KeyMap map = Load(keys);

        LogEntry only = Assert.Single(lines.Entries);
        Assert.Equal(LogLevel.Warning, only.Level);
        Assert.Contains(warning, only.Message, StringComparison.Ordinal);
        Assert.Equal(KeyMap.Default.KeysOf(InputAction.Press), map.KeysOf(InputAction.Press));
    }

    [Fact]
    public void The_game_plays_with_the_map_of_its_data_directory()
    {
        File.WriteAllText(Path.Combine(directory, "settings.json"), """{ "keys": { "press": "K" } }""");
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = directory });
        // Register applies the map, so the file has to be written before it.
        Chainline.Scenes.GameSetup.Register(engine, new Chainline.Scenes.GameStartOptions());
        Assert.Equal([Key.K], engine.Input.keyMap.KeysOf(InputAction.Press));
    }
}
