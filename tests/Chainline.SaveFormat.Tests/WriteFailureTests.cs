using Chainline.Engine;
using Chainline.Shell.SaveFormat;

namespace Chainline.SaveFormat.Tests;

/// <summary>Writes that stop half-way or cannot happen at all.</summary>
public sealed class WriteFailureTests : IDisposable
{
    private readonly TestStore store = new();

    public void Dispose() => store.Dispose();

    private sealed class SimulatedCrash : Exception
    {
        public SimulatedCrash(DurableWriteStep step)
            : base("stopped after " + step)
        {
        }
    }

    /// <summary>
    /// The process dies right after one step of a write: the file on disk is the old save before the
    /// rename and the new one after it, never a mix, and the next write goes through.
    /// </summary>
    [Theory]
    [InlineData(nameof(DurableWriteStep.Written), 2)]
    [InlineData(nameof(DurableWriteStep.Flushed), 2)]
    [InlineData(nameof(DurableWriteStep.Renamed), 6)]
    [InlineData(nameof(DurableWriteStep.FolderFlushed), 6)]
    public void WriteStoppedAfterAStepLeavesTheOldOrTheNewSave(string stepName, int restoredLevel)
    {
        DurableWriteStep step = Enum.Parse<DurableWriteStep>(stepName);
        Store.SetLastGameStats(Games.Finished(2, 17000));
        SaveFile.afterStep = s =>
        {
            if (s == step)
            {
                throw new SimulatedCrash(s);
            }
        };

        Store.SetLastGameStats(Games.Finished(6, 61000));

        Assert.Contains("Couldn´t persist game data due stopped after " + step, store.Errors);
        SaveFile.afterStep = null;
        Store.Clear();
        Store.restore();
        Assert.Equal(restoredLevel, Store.GetLastGameStats()!.GetMaxLevel());

        Store.SetPlayerName("after the crash");
        Store.Clear();
        Store.restore();
        Assert.Equal("after the crash", Store.GetPlayerName());
        Assert.False(File.Exists(store.SavePath + SaveFile.TemporarySuffix));
    }

    [Fact]
    public void HalfWrittenTemporaryFileFromACrashIsIgnoredAndReplaced()
    {
        Store.SetPlayerName("Old");
        byte[] half = File.ReadAllBytes(store.SavePath)[..30];
        File.WriteAllBytes(store.SavePath + SaveFile.TemporarySuffix, half);

        Store.Clear();
        Store.restore();
        Assert.Equal("Old", Store.GetPlayerName());

        Store.SetPlayerName("New");
        Assert.False(File.Exists(store.SavePath + SaveFile.TemporarySuffix));
        Store.Clear();
        Store.restore();
        Assert.Equal("New", Store.GetPlayerName());
    }

    /// <summary>A record the restore would refuse is not written over a save it can still read.</summary>
    [Theory]
    [InlineData("time that is not a number")]
    [InlineData("name longer than a save may hold")]
    public void RecordThatCouldNotBeReadBackIsNotWritten(string record)
    {
        Store.SetPlayerName("Old");
        store.Log.Clear();

        if (record == "time that is not a number")
        {
            var fields = new Stats.SavedFields(Mode.NORMAL, float.NaN, 0, 0, 60, 1, true, false, true, 5, 0);
            Store.SetLastGameStats(Stats.FromSaved(fields, [], []));
        }
        else
        {
            Store.SetPlayerName(new string('x', Store.MAX_FILE_BYTES));
        }

        Assert.StartsWith("Couldn´t persist game data due ", store.Errors.First(), StringComparison.Ordinal);
        Store.Clear();
        Store.restore();
        Assert.Equal("Old", Store.GetPlayerName());
    }

    public static TheoryData<string> UnwritablePlaces => new("folder is a file", "read-only file system", "full disk");

    /// <summary>
    /// Nothing can be written: the persist error and the failure are logged, the game's record stays in
    /// memory, the old save stays on disk, and a later write succeeds once the place is usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void UnwritablePlaceLogsThePersistErrorAndTheGameGoesOn(string place)
    {
        if (!OperatingSystem.IsLinux() && place != "folder is a file")
        {
            return; // these two places are made from Linux's sysfs and /dev/full
        }
        Store.SetPlayerName("Old");
        string folder = store.DataDirectory;
        switch (place)
        {
            case "folder is a file":
                folder = Path.Combine(store.DataDirectory, "not-a-folder");
                File.WriteAllText(folder, "a file where the data folder should be");
                break;
            case "read-only file system":
                // Even root cannot create files in sysfs, so this holds however the tests are run.
                folder = "/sys";
                break;
            default:
                File.CreateSymbolicLink(store.SavePath + SaveFile.TemporarySuffix, "/dev/full");
                break;
        }
        if (folder != store.DataDirectory)
        {
            // The game's store is handed the unusable folder, as the game's set-up hands it the data folder.
            Store.Attach(folder, store.Engine.Log);
        }
        store.Log.Clear();
        Stats game = Games.Finished(4, 36000);

        Store.SetLastGameStats(game);

        string[] errors = [.. store.Errors];
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("Couldn´t persist game data due ", errors[0], StringComparison.Ordinal);
        Assert.Contains("Exception", errors[1], StringComparison.Ordinal);
        Assert.DoesNotContain("Game data persisted", store.Log.Entries.Select(e => e.Message));
        Assert.Same(game, Store.GetLastGameStats());
        Assert.Equal("Old", Store.GetPlayerName());

        Store.Clear();
        Store.restore();
        Assert.Equal("Old", Store.GetPlayerName());
        Assert.False(Store.HasData());
        if (place == "full disk")
        {
            Store.SetLastGameStats(game);
            Assert.Contains("Game data persisted", store.Log.Entries.Select(e => e.Message));
        }
    }
}
