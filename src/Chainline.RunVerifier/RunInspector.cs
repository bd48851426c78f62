using System.Globalization;
using System.IO.Compression;
using Chainline.Replays;

namespace Chainline.RunVerifier;

/// <summary>Reads one replay file, describes it, and plays it again headless.</summary>
public static class RunInspector
{
    public const string Damaged = "damaged replay";
    public const string RulesNotSupported = "rules version not supported";
    public const string FormatNotSupported = "replay format not supported";
    public const string NotPlayable = "replay could not be played";
    public const string OverBudget = "verification budget exceeded";

    /// <summary>Reads the record; the report is either stage "decoded" with its facts, or "refused".</summary>
    public static (Replay? Replay, RunReport Report) Decode(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        Replay replay;
        try
        {
            replay = ReplayCodec.Decode(file);
        }
        // The reader turns every fault into a refusal of its own; whatever still comes out of it is the
        // file's fault all the same, and a worker must outlive every file it is sent.
        catch (Exception e)
        {
            return (null, new RunReport { Stage = RunReport.Refused, Reason = RefusalOf(file), Detail = e.Message });
        }
        ReplayStart start = replay.start;
        var report = new RunReport
        {
            Stage = RunReport.Decoded,
            Format = file[4] | (file[5] << 8),
            Mode = (int)start.mode,
            StartLevel = start.level,
            Daily = start.daily?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Frames = replay.frames.Count,
            ClaimedOutcome = (int)replay.result.outcome,
            StartedTicks = start.startedAt?.Ticks ?? 0,
            ZoneOffsetMinutes = start.startedAt is null ? null : start.zoneOffsetMinutes,
            Device = start.device,
        };
        Describe(replay, report);
        // A record that no real game could have made is refused before a frame is played: its cost
        // would be set by what it claims.
        if (ReplayBounds.Check(replay) is string unreal)
        {
            report.Stage = RunReport.Refused;
            report.Reason = unreal;
            report.Detail = string.Create(CultureInfo.InvariantCulture,
                $"{report.Frames} frames, {report.Seconds:0.0} s recorded (longest {report.LongestFrameUnits} units); at most {ReplayBounds.LongestSeconds(replay):0} s for its claim");
            return (null, report);
        }
        return (replay, report);
    }

    /// <summary>Plays the record again and fills the report's result (stage "done").</summary>
    /// <remarks><paramref name="cancel"/> stops the play between two frames: the run is then over its budget.</remarks>
    public static void Play(Replay replay, RunReport report, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(report);
        ReplayCheck check;
        try
        {
            check = ReplayRunner.Run(replay, cancel);
        }
        // The service stops a run that has used its CPU or time; the managed heap is capped for the
        // worker, and a record that needs more is over its budget too (however deep in the game it ran out).
        catch (Exception e) when (cancel.IsCancellationRequested || OutOfMemory(e))
        {
            report.Stage = RunReport.Refused;
            report.Reason = OverBudget;
            report.Detail = cancel.IsCancellationRequested ? "stopped by the service" : "out of memory";
            return;
        }
        // The record was readable, yet the game could not play it through: refused, never a crash of the worker.
        catch (Exception e)
        {
            report.Stage = RunReport.Refused;
            report.Reason = NotPlayable;
            report.Detail = e.GetType().Name + ": " + e.Message;
            return;
        }
        report.Stage = RunReport.Done;
        report.Matches = check.matches;
        report.Diverged = check.divergence is not null;
        report.Detail = check.mismatch;
        report.Outcome = (int)check.result.outcome;
        report.Score = check.result.score;
        report.Level = check.result.level;
        report.RankScore = check.result.rankScore;
        report.GameKey = GameKey.Of(replay, check.endFrame);
    }

    /// <summary>
    /// Decodes and plays one file on the calling thread, timing the CPU that thread takes. The run's
    /// engine carries all its game's state, so nothing of it outlives the run: several threads may
    /// inspect files at once.
    /// </summary>
    public static RunReport Inspect(byte[] file, Action<RunReport>? decoded = null, CancellationToken cancel = default)
    {
        double before = ThreadCpu.Milliseconds();
        (Replay? replay, RunReport report) = Decode(file);
        if (replay is not null)
        {
            report.Thread = ThreadCpu.Id();
            report.ThreadCpuAtStart = before;
            decoded?.Invoke(report);
            Play(replay, report, cancel);
        }
        report.CpuMilliseconds = ThreadCpu.Milliseconds() - before;
        return report;
    }

    private static bool OutOfMemory(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is OutOfMemoryException)
            {
                return true;
            }
        }
        return false;
    }

    private static void Describe(Replay replay, RunReport report)
    {
        long units = 0;
        int shortest = int.MaxValue, longest = 0, reads = 0;
        long first = 0, last = 0;
        long unitsAtFirst = 0, unitsAtLast = 0;
        foreach (ReplayFrame f in replay.frames)
        {
            units += f.units;
            shortest = Math.Min(shortest, f.units);
            longest = Math.Max(longest, f.units);
            if (f.wallClockReads.Count > 0)
            {
                if (reads == 0)
                {
                    first = f.wallClockReads[0];
                    unitsAtFirst = units;
                }
                last = f.wallClockReads[^1];
                unitsAtLast = units;
                reads += f.wallClockReads.Count;
            }
        }
        report.Seconds = units / (double)Replay.FRAME_UNITS_PER_SECOND;
        report.ShortestFrameUnits = replay.frames.Count == 0 ? 0 : shortest;
        report.LongestFrameUnits = longest;
        report.WallReads = reads;
        report.FirstWallTicks = first;
        report.WallSpanTicks = last - first;
        report.SecondsAtFirstRead = unitsAtFirst / (double)Replay.FRAME_UNITS_PER_SECOND;
        report.SecondsBetweenReads = (unitsAtLast - unitsAtFirst) / (double)Replay.FRAME_UNITS_PER_SECOND;
    }

    /// <summary>
    /// Why a file was refused: a record of other rules or another layout is told apart from a damaged
    /// one, since the game that sent it is then simply newer than this service.
    /// </summary>
    private static string RefusalOf(byte[] file)
    {
        if (file.Length < 10 || !file.AsSpan(0, 4).SequenceEqual(ReplayCodec.Magic))
        {
            return Damaged;
        }
        if (!ReplayCodec.ReadsFormat(file[4] | (file[5] << 8)))
        {
            return FormatNotSupported;
        }
        // The rules version is the body's first number; a few unpacked bytes tell it.
        try
        {
            using var body = new BrotliStream(new MemoryStream(file, 10, file.Length - 10, writable: false), CompressionMode.Decompress);
            ulong rules = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                int b = body.ReadByte();
                if (b < 0)
                {
                    return Damaged;
                }
                rules |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return Replay.PlaysRules(rules) ? Damaged : RulesNotSupported;
                }
            }
        }
        // Brotli answers a damaged stream with InvalidOperationException as well as InvalidDataException:
        // whatever it throws, the body is damaged.
        catch (Exception)
        {
        }
        return Damaged;
    }
}
