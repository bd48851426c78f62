/*
 * Checks the device identifier stored in a data directory, the facts a Device reports, and the
 * choice of the default data directory on each system. xUnit makes a new instance of the class for
 * each test case, so each case has its own randomly named temporary directory, which Dispose
 * removes afterwards. The default directory cases pass in their own lookups for variables and
 * folders, so the machine's real settings play no part.
 */
namespace Chainline.Engine.Tests;

public sealed class DeviceTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "chainline-device-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not every test creates the directory, and deleting a missing one would throw.
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, true);
        }
    }

    [Fact]
    public void The_unique_identifier_is_kept_across_two_engines_on_one_data_directory()
    {
        string first = TestEngine.Make(dataDirectory: dataDirectory).Device.deviceUniqueIdentifier;
        string second = TestEngine.Make(dataDirectory: dataDirectory).Device.deviceUniqueIdentifier;
        // Lies inside the first directory, so the clean-up removes it too.
        string elsewhere = TestEngine.Make(dataDirectory: Path.Combine(dataDirectory, "other")).Device.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.NotEqual(first, elsewhere);
        Assert.Empty(Directory.GetFiles(dataDirectory, "*.tmp"));
    }

    /// <summary>
    /// An empty file, text that is not hexadecimal, and hexadecimal that is too short: 4 digits
    /// where 32 are needed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("1234")]
    public void A_damaged_identifier_file_is_replaced_by_a_new_identifier_that_then_stays(string damaged)
    {
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(Path.Combine(dataDirectory, "device-id"), damaged);

        string made = TestEngine.Make(dataDirectory: dataDirectory).Device.deviceUniqueIdentifier;
        // A second engine shows that the replacement was written to disk and not just held in
        // memory.
        string again = TestEngine.Make(dataDirectory: dataDirectory).Device.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", made);
        Assert.Equal(made, again);
    }

    [Fact]
    public void Device_facts_are_there()
    {
        GameEngine engine = TestEngine.Make(dataDirectory: dataDirectory);
        var spanish = new Device(dataDirectory, "es-ES");

        Assert.Equal(Path.GetFullPath(dataDirectory), engine.Device.persistentDataPath);
        Assert.Equal("es-ES", spanish.systemLanguage);
        // The pattern has no end anchor, so a suffix may follow the three numbers.
        Assert.Matches(@"^\d+\.\d+\.\d+", engine.Device.version);
        Assert.False(string.IsNullOrWhiteSpace(engine.Device.deviceModel));
    }
    /// <summary>
    /// A chosen directory wins on any system in the rows. XDG_DATA_HOME counts only on Linux and
    /// only as an absolute path. Windows uses Roaming unless only the Local folder already exists:
    /// "local" gives Local, "local roaming" gives Roaming.
    /// </summary>
    [Theory]
    [InlineData("windows", "", "", "", @"C:/Users/ana/AppData/Roaming/chainline")]
    [InlineData("windows", "", "/xdg", "", @"C:/Users/ana/AppData/Roaming/chainline")]
    [InlineData("windows", "", "", "local", @"C:/Users/ana/AppData/Local/chainline")]
    [InlineData("windows", "", "", "local roaming", @"C:/Users/ana/AppData/Roaming/chainline")]
    [InlineData("macos", "", "/xdg", "", "/Users/ana/Library/Application Support/chainline")]
    [InlineData("linux", "", "/xdg", "", "/xdg/chainline")]
    [InlineData("linux", "", "relative/xdg", "", "/home/ana/.local/share/chainline")]
    [InlineData("linux", "", "", "", "/home/ana/.local/share/chainline")]
    [InlineData("macos", "/chosen", "/xdg", "", "/chosen")]
    [InlineData("windows", "D:/games", "", "local", "D:/games")]
    public void The_default_data_directory_is_where_each_system_keeps_a_players_files(
        string system, string chosen, string xdg, string existing, string expected)
    {
        System.Runtime.InteropServices.OSPlatform platform = system switch
        {
            "windows" => System.Runtime.InteropServices.OSPlatform.Windows,
            "macos" => System.Runtime.InteropServices.OSPlatform.OSX,
            _ => System.Runtime.InteropServices.OSPlatform.Linux,
        };
        string home = system switch { "windows" => "C:/Users/ana", "macos" => "/Users/ana", _ => "/home/ana" };
        // Asking for a folder that is not listed here throws and so fails the test.
        var folders = new Dictionary<Environment.SpecialFolder, string>
        {
            [Environment.SpecialFolder.UserProfile] = home,
            [Environment.SpecialFolder.ApplicationData] = home + "/AppData/Roaming",
            [Environment.SpecialFolder.LocalApplicationData] = home + "/AppData/Local",
        };
        var variables = new Dictionary<string, string> { ["CHAINLINE_DATA_DIR"] = chosen, ["XDG_DATA_HOME"] = xdg };
        // Turns the words of the row into full paths, which answer the "does it exist" question by
        // exact string match.
        string[] present = existing.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(kind => Path.Combine(folders[kind == "local" ? Environment.SpecialFolder.LocalApplicationData : Environment.SpecialFolder.ApplicationData], "chainline"))
            .ToArray();

        string chosenDirectory = Device.DefaultDataDirectory(platform, name => variables.GetValueOrDefault(name), folder => folders[folder], present.Contains);

        // Path.Combine puts in a backslash on Windows, so separators are evened out before
        // comparing.
        Assert.Equal(expected, chosenDirectory.Replace('\\', '/'));
    }
}
