using System.Diagnostics;
using Chainline.Engine;
using Chainline.Shell.SaveFormat;

namespace Chainline.Benchmarks.Save.Fuzz;

/// <summary>One damaged file the restore mishandled, and how.</summary>
public sealed record FuzzFailure(int Case, string Mutation, string Problem, byte[] File);

/// <summary>What a run of damaged files came to.</summary>
public sealed record FuzzReport(int Files, int Restored, int Refused, long MostAllocated, TimeSpan Slowest, IReadOnlyList<FuzzFailure> Failures);

/// <summary>
/// Runs damaged save files through the real restore, each one written to the save path of a scratch data
/// directory. Each must end in one of two ways: the restore warning with an untouched store, or a record
/// that can be written and read back unchanged. Anything else counts as a failure: another exception or
/// log line, a record that cannot be written back, memory out of proportion to the file, or a restore
/// that does not finish.
/// </summary>
public static class SaveFuzzRunner
{
    /// <summary>A restore may cost this much plus <see cref="AllocationPerByte"/> per byte of its file.</summary>
    public const long AllocationAllowance = 512 * 1024;

    public const long AllocationPerByte = 32;

    /// <summary>A single restore taking this long is taken for a hang.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>The valid files the mutations start from.</summary>
    public static IReadOnlyList<byte[]> BaseFiles() =>
        [SaveEncoder.Encode(SampleSaves.ThreeGames()), SaveEncoder.Encode(SampleSaves.OneGame(4))];

    /// <summary><paramref name="count"/> seeded mutations, alternating between the base files.</summary>
    public static IEnumerable<(byte[] File, string Mutation)> Mutations(int count, ulong seed)
    {
        IReadOnlyList<byte[]> bases = BaseFiles();
        var mutators = bases.Select((file, i) => new SaveMutator(file, seed + (ulong)i)).ToArray();
        for (int i = 0; i < count; i++)
        {
            byte[] file = mutators[i % mutators.Length].Next(out string mutation);
            yield return (file, mutation);
        }
    }

    /// <summary>Every truncation of every base file.</summary>
    public static IEnumerable<(byte[] File, string Mutation)> Truncations() =>
        BaseFiles().SelectMany(f => SaveMutator.Truncations(f).Select(t => (t, $"truncated to {t.Length} of {f.Length}")));

    public static FuzzReport Run(IEnumerable<(byte[] File, string Mutation)> files, Action<int>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(files);
        string folder = Path.Combine(Path.GetTempPath(), "chainline-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var log = new CaptureSink();
        var engine = new GameEngine(new EngineOptions { seed = 1, dataDirectory = folder });
        engine.Log.AddSink(log);
        string path = Path.Combine(folder, Store.FILE_NAME);

        var failures = new List<FuzzFailure>();
        int count = 0, restored = 0, refused = 0;
        long mostAllocated = 0;
        TimeSpan slowest = TimeSpan.Zero;
        long caseStarted = 0;
        (byte[] File, string Mutation) current = ([], "");

        var worker = new Thread(() =>
        {
            foreach ((byte[] File, string Mutation) item in files)
            {
                current = item;
                File.WriteAllBytes(path, item.File);
                Store.Clear();
                log.Clear();
                Interlocked.Exchange(ref caseStarted, Stopwatch.GetTimestamp());
                long before = GC.GetAllocatedBytesForCurrentThread();
                Store.restore();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                TimeSpan took = Stopwatch.GetElapsedTime(Interlocked.Exchange(ref caseStarted, 0));

                slowest = took > slowest ? took : slowest;
                mostAllocated = Math.Max(mostAllocated, allocated);
                string? problem = Judge(log, ref restored, ref refused);
                if (problem is null && allocated > AllocationAllowance + AllocationPerByte * item.File.Length)
                {
                    problem = $"allocated {allocated} bytes for a {item.File.Length}-byte file";
                }
                if (problem is not null)
                {
                    failures.Add(new FuzzFailure(count, item.Mutation, problem, item.File));
                }
                count++;
                if (count % 10_000 == 0)
                {
                    progress?.Invoke(count);
                }
            }
        })
        { IsBackground = true, Name = "save fuzz" };
        worker.Start();

        while (!worker.Join(TimeSpan.FromMilliseconds(200)))
        {
            long started = Interlocked.Read(ref caseStarted);
            if (started != 0 && Stopwatch.GetElapsedTime(started) > HangLimit)
            {
                // The worker is stuck inside one restore; report it and leave the thread behind.
                failures.Add(new FuzzFailure(count, current.Mutation, $"restore still running after {HangLimit.TotalSeconds} s", current.File));
                return new FuzzReport(count, restored, refused, mostAllocated, HangLimit, failures);
            }
        }
        Store.Clear();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return new FuzzReport(count, restored, refused, mostAllocated, slowest, failures);
    }

    /// <summary>Null when the restore ended in one of the two sound ways; otherwise what went wrong.</summary>
    private static string? Judge(CaptureSink log, ref int restored, ref int refused)
    {
        IReadOnlyList<LogEntry> lines = log.Entries;
        if (lines.Count == 1 && lines[0] == new LogEntry(LogLevel.Info, "Game data restored"))
        {
            restored++;
            return CheckRestoredRecord();
        }
        if (lines.Count == 2 && lines[0].Level == LogLevel.Warning && lines[1].Level == LogLevel.Warning
            && lines[0].Message.StartsWith("Couldn´t restore game data due ", StringComparison.Ordinal))
        {
            refused++;
            if (!lines[1].Message.StartsWith(typeof(SaveFormatException).FullName!, StringComparison.Ordinal))
            {
                return "unexpected failure: " + FirstLine(lines[1].Message);
            }
            return Store.HasData() || Store.GetPlayerName().Length > 0 ? "a refused file changed the store" : null;
        }
        return "unexpected log: " + string.Join(" / ", lines.Select(l => l.Level + " " + FirstLine(l.Message)));
    }

    /// <summary>A restored record must answer its questions and survive another write and read unchanged.</summary>
    private static string? CheckRestoredRecord()
    {
        try
        {
            foreach (Stats? stats in new[] { Store.GetLastGameStats(), Store.GetHighScoreGameStats(), Store.GetHigLevelGameStats() })
            {
                if (stats is null)
                {
                    continue;
                }
                _ = (stats.GetTotalTime(), stats.GetCurrentTime(), stats.GetTotalPauseTime());
                if (!Enum.IsDefined(stats.GetGameMode()) || stats.GetMaxLevel() < 0)
                {
                    return "restored a record with impossible values";
                }
            }
            var data = new Store.PersistedData
            {
                playerName = Store.GetPlayerName(),
                lastGameStats = Store.GetLastGameStats(),
                highScoreStats = Store.GetHighScoreGameStats(),
                highLevelStats = Store.GetHigLevelGameStats(),
            };
            byte[] written = SaveEncoder.Encode(data);
            byte[] rewritten = SaveEncoder.Encode(SaveDecoder.Decode(written));
            return written.AsSpan().SequenceEqual(rewritten) ? null : "restored record does not survive a second write";
        }
#pragma warning disable CA1031 // Any exception here is the finding itself.
        catch (Exception e)
#pragma warning restore CA1031
        {
            return "restored record breaks: " + e.GetType().Name + ": " + e.Message;
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end];
    }
}
