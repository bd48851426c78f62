namespace Chainline.Engine.Tests;

public sealed class DeviceTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "chainline-device-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
        string elsewhere = TestEngine.Make(dataDirectory: Path.Combine(dataDirectory, "other")).Device.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.NotEqual(first, elsewhere);
        Assert.Empty(Directory.GetFiles(dataDirectory, "*.tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("1234")]
    public void A_damaged_identifier_file_is_replaced_by_a_new_identifier_that_then_stays(string damaged)
    {
        Directory.CreateDirectory(dataDirectory);
        File.WriteAllText(Path.Combine(dataDirectory, "device-id"), damaged);

        string made = TestEngine.Make(dataDirectory: dataDirectory).Device.deviceUniqueIdentifier;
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
        Assert.Matches(@"^\d+\.\d+\.\d+", engine.Device.version);
        Assert.False(string.IsNullOrWhiteSpace(engine.Device.deviceModel));
    }
}
