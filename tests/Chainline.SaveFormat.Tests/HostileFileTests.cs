using Chainline.Shell.SaveFormat;

namespace Chainline.SaveFormat.Tests;

/// <summary>Files made to hurt the reader: each one is refused with the restore warning and costs little.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly TestStore store = new();

    public void Dispose() => store.Dispose();

    private static readonly Dictionary<string, Func<byte[]>> Files = new()
    {
        ["root field referencing the root"] = () => new CraftedSave
        {
            StatsFields = w =>
            {
                w.Reference(1);
                w.Reference(1);
                w.Reference(1);
            },
        }.ToBytes(),
        ["list member referencing its own record"] = () => new CraftedSave { LevelsMember = w => w.Reference(4) }.ToBytes(),
        ["reference to an id that does not exist"] = () => new CraftedSave { LevelsMember = w => w.Reference(77) }.ToBytes(),
        ["array longer than the file, nulls in one record"] = () => new CraftedSave
        {
            LevelItems = w =>
            {
                w.ClassArray(8, 100_000_000, "GameStats+LevelStats", 2);
                w.Nulls(100_000_000);
            },
        }.ToBytes(),
        ["array longer than the file, elements missing"] = () => new CraftedSave
        {
            LevelItems = w => w.ClassArray(8, 100_000_000, "GameStats+LevelStats", 2),
        }.ToBytes(),
        ["huge jagged array of nulls in one record"] = () => new CraftedSave { LevelItems = w => JaggedNulls(w, 200_000_000, 1) }.ToBytes(),
        ["jagged array of half a million nulls"] = () => new CraftedSave { LevelItems = w => JaggedNulls(w, 500_000, 500_000) }.ToBytes(),
        ["list size beyond its array"] = () => new CraftedSave { LevelsSize = 5 }.ToBytes(),
        ["negative list size"] = () => new CraftedSave { LevelsSize = -1 }.ToBytes(),
        ["list size counting null slots"] = () => new CraftedSave { LevelsSize = 2 }.ToBytes(),
        ["missing end record"] = () => new CraftedSave { EndRecord = false }.ToBytes(),
        ["invalid UTF-8 in the name"] = () => new CraftedSave
        {
            Name = w =>
            {
                w.Byte(6);
                w.Int32(3);
                w.Byte(3);
                w.Byte(0x41);
                w.Byte(0xC3);
                w.Byte(0x28);
            },
        }.ToBytes(),
        ["string longer than the file"] = () =>
        {
            byte[] whole = new CraftedSave { Name = w => w.ObjectString(3, "ABC") }.ToBytes();
            int name = whole.AsSpan().IndexOf("ABC"u8) - 1;
            // The name's length prefix becomes 2^30 in 7-bit groups, and the file ends after "ABC".
            return [.. whole[..name], 0x80, 0x80, 0x80, 0x80, 0x04, .. "ABC"u8];
        },
        ["unknown game mode"] = () => new CraftedSave { Mode = 7 }.ToBytes(),
        ["time that is not a number"] = () => new CraftedSave { StartTime = float.NaN }.ToBytes(),
        ["negative cell count"] = () => new CraftedSave { TotalCellsDestroyed = -3 }.ToBytes(),
        ["score of the lowest whole number"] = () => SavedGame(levels: [new(1, 0f, 60f, int.MinValue)]),
        ["negative score on an earlier level"] = () => SavedGame(maxLevel: 2, levels: [new(1, 0f, 30f, -1), new(2, 30f, 60f, 900)]),
        ["level 0"] = () => SavedGame(maxLevel: -1, levels: [new(0, 0f, 60f, 100)]),
        ["highest level of the largest whole number"] = () => SavedGame(maxLevel: int.MaxValue),
        ["level beyond what a score can reach"] = () => SavedGame(maxLevel: 16_786, levels: [new(16_786, 0f, 60f, int.MaxValue)]),
        ["30 000 level records"] = () => SavedGame(levels: [.. Enumerable.Range(0, 30_000).Select(_ => new Stats.LevelStats(1, 0f, 1f, 100))]),
        ["start time of 3.4e38"] = () => SavedGame(startTime: float.MaxValue),
        ["paused time of -3.4e38"] = () => SavedGame(pausedTime: -float.MaxValue),
        ["level end time of 3.4e38"] = () => SavedGame(levels: [new(1, 0f, float.MaxValue, 100)]),
        ["empty file"] = () => [],
        ["header only"] = () => new CraftedSave().ToBytes()[..17],
        ["larger than any save"] = () => [.. new CraftedSave().ToBytes(), .. new byte[Store.MAX_FILE_BYTES]],
    };

    /// <summary>A finished game in all three fields, as the game's own writer lays it out, with the values given.</summary>
    private static byte[] SavedGame(int maxLevel = 1, Stats.LevelStats[]? levels = null, float startTime = 10f, float pausedTime = 0f)
    {
        var fields = new Stats.SavedFields(Mode.NORMAL, startTime, pausedTime, 0f, 70f, maxLevel, true, false, true, 5, 0);
        Stats game = Stats.FromSaved(fields, [.. levels ?? [new Stats.LevelStats(1, 0f, 60f, 1200)]], []);
        return SaveEncoder.Encode(new Store.PersistedData { playerName = "Ann", lastGameStats = game, highScoreStats = game, highLevelStats = game });
    }

    /// <summary>
    /// The far edge of what can be played still restores: the highest level a score can carry a game to,
    /// closed with the largest score, after a run of the game of many years.
    /// </summary>
    [Fact]
    public void GameAtTheEdgeOfWhatCanBePlayedRestores()
    {
        File.WriteAllBytes(store.SavePath, SavedGame(maxLevel: 16_785, levels: [new(16_785, 0f, 9e8f, int.MaxValue)], startTime: 9e8f));

        Store.restore();

        Assert.Equal(["Game data restored"], store.Log.Entries.Select(e => e.Message));
        Assert.Equal((16_785, int.MaxValue), (Store.GetHigLevelGameStats()!.GetMaxLevel(), Store.GetHighScoreGameStats()!.GetMaxScore()));
    }

    /// <summary>An array of level arrays, its nulls in one record or in one record each.</summary>
    private static void JaggedNulls(NrbfWriter w, int length, int nullRecords)
    {
        w.Byte(7); // BinaryArray
        w.Int32(8);
        w.Byte(1); // jagged
        w.Int32(1);
        w.Int32(length);
        w.Byte(4); // of class GameStats+LevelStats[]
        w.String("GameStats+LevelStats[]");
        w.Int32(2);
        if (nullRecords == 1)
        {
            w.Nulls(length);
            return;
        }
        for (int i = 0; i < nullRecords; i++)
        {
            w.Nulls(1);
        }
    }

    public static TheoryData<string> Names => new(Files.Keys);

    [Fact]
    public void CraftedSaveRestoresWhenLeftAlone()
    {
        File.WriteAllBytes(store.SavePath, new CraftedSave().ToBytes());

        Store.restore();

        Assert.Equal(["Game data restored"], store.Log.Entries.Select(e => e.Message));
        Assert.Equal("Ann", Store.GetPlayerName());
        Assert.Same(Store.GetLastGameStats(), Store.GetHigLevelGameStats());
        Assert.Equal(12, Store.GetLastGameStats()!.totalCellsDestroyed);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void HostileFileIsRefusedWithTheWarning(string name)
    {
        byte[] bytes = Files[name]();
        File.WriteAllBytes(store.SavePath, bytes);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Store.restore();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        string[] warnings = [.. store.Warnings];
        Assert.Equal(2, warnings.Length);
        Assert.StartsWith("Couldn´t restore game data due ", warnings[0], StringComparison.Ordinal);
        Assert.StartsWith(typeof(SaveFormatException).FullName!, warnings[1], StringComparison.Ordinal);
        Assert.False(Store.HasData());
        Assert.Equal("", Store.GetPlayerName());
        // The cost follows the bytes the file has, never the lengths it claims: the decoder keeps a record
        // for every null it reads (about 18 bytes of memory per byte of nulls), on top of a fixed part.
        Assert.InRange(allocated, 0, 512 * 1024 + 32L * Math.Min(bytes.Length, Store.MAX_FILE_BYTES));
    }
}
