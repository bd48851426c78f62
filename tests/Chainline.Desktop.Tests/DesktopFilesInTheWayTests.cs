/*
 * Puts each kind of obstacle where the desktop game expects one of its files and checks how the
 * reader of that file answers. The theory pairs every Kind with every Thing: it fills a fresh data
 * folder, swaps the target for the obstacle, records the other files and runs the matching reader
 * through WithoutHanging. The placement and art readers are called directly and report through the
 * log into the capture sink, while files named by an option go through DesktopApp.Run with the
 * error output captured. A second test follows the steps of saving the window placement and stops
 * one halfway.
 */
using System.Runtime.Versioning;
using Chainline.Desktop.Hosting;
using Chainline.Desktop.Rendering;
using Chainline.Scenes;
using SkiaSharp;
using static Chainline.Tests.Files.FileInTheWay;

namespace Chainline.Desktop.Tests;

/// <summary>
/// The files the desktop game reads, each with something in its place that a whole-file read would wait
/// on for ever or read without end: the window's place, the art's recordings, and the files named on the
/// command line. The game goes on (or, for a named file, refuses it in one line) at once, with one warning,
/// and every other file stays as it was.
/// </summary>
[Collection(ConsoleTestGroup.NAME)]
[UnsupportedOSPlatform("windows")]
public sealed class DesktopFilesInTheWayTests : IDisposable
{
    /// <summary>
    /// The first two are looked up inside the data folder and have a fallback, so they cost a
    /// warning; the last two are named by an option and end the run with a usage exit code.
    /// </summary>
    public enum Kind
    {
        WindowPlacement,
        ArtRecording,
        ReplayOption,
        ScriptOption,
    }

    private const string Red =
        """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100"><rect x="0" y="0" width="100" height="100" fill="#ff0000"/></svg>""";

    /// <summary>
    /// Differs from Red so that the cache holds a second recording, which must stay untouched while
    /// Red's is blocked.
    /// </summary>
    private const string Blue =
        """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100"><rect x="100" y="0" width="100" height="100" fill="#0000ff"/></svg>""";

    private readonly string data = Directory.CreateTempSubdirectory("chainline-desktop-in-the-way-").FullName;
    private readonly Log log = new();
    private readonly CaptureSink sink = new();

    public DesktopFilesInTheWayTests() => log.AddSink(sink);

    public void Dispose()
    {
        Reset();
        Directory.Delete(data, true);
    }

    public static TheoryData<Kind, Thing> Cells() => EveryKindWithEveryThing<Kind>();

    /// <summary>
    /// Evaluated anew at each use, so it sees what has been logged up to that moment.
    /// </summary>
    private IEnumerable<string> Warnings => sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    [Theory]
    [MemberData(nameof(Cells))]
    public void Something_in_a_files_place_costs_one_warning_and_nothing_else(Kind kind, Thing thing)
    {
        // The player's own files around the one in the way.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"sfxVolume\": 40}");
        File.WriteAllText(Path.Combine(data, "gameStats.gd"), "the player's save");
        string cache = Path.Combine(data, "cache", "art");
        // Parsing through a cache folder leaves a recording on disk for each picture, which the
        // count of two below confirms.
        using (SKPicture? red = new PictureCache(cache).Parse(Red), blue = new PictureCache(cache).Parse(Blue))
        {
            Assert.NotNull(red);
        }
        string[] recordings = Directory.GetFiles(cache, "*.skp", SearchOption.AllDirectories);
        Assert.Equal(2, recordings.Length);
        var placement = new WindowPlacement(100, 50, 540, 960, false);

        // Red's recording is found by content: a cache without a folder parses Red afresh, and
        // exactly one file must hold the same bytes.
        string target = kind switch
        {
            Kind.WindowPlacement => Path.Combine(data, WindowPlacement.FILE_NAME),
            Kind.ArtRecording => recordings.Single(r => new PictureCache(null).Parse(Red) is { } p && Same(p, r)),
            Kind.ReplayOption => Path.Combine(data, "shared.replay"),
            _ => Path.Combine(data, "input.script"),
        };
        // The recording's bytes have to be read here, before the delete below removes the file.
        byte[] content = kind switch
        {
            Kind.WindowPlacement => "{\"x\":1,\"y\":2,\"width\":540,\"height\":960,\"fullscreen\":false}"u8.ToArray(),
            Kind.ArtRecording => File.ReadAllBytes(target),
            _ => "wait 1\n"u8.ToArray(),
        };
        // Only the art recording exists by now; for the other kinds this does nothing.
        File.Delete(target);
        Place(thing, target, content);
        // Taken after the obstacle is in place and before the reader runs, so the final comparison
        // shows only what the reader changed.
        Dictionary<string, string> others = Snapshot(data, target);

        switch (kind)
        {
            case Kind.WindowPlacement:
                // Starts as a real placement, so the null check proves that Load ran and returned
                // null.
                WindowPlacement? loaded = placement;
                WithoutHanging(() => loaded = WindowPlacement.Load(data, log), target);
                Assert.Null(loaded);
                Assert.StartsWith("The remembered window placement (" + target + ") cannot be read", Assert.Single(Warnings), StringComparison.Ordinal);
                break;
            case Kind.ArtRecording:
                SKPicture? drawn = null;
                WithoutHanging(() => drawn = new PictureCache(cache) { log = log }.Parse(Red), target);
                using (drawn)
                {
                    // Drawn from the SVG instead.
                    Assert.NotNull(drawn);
                }
                Assert.StartsWith("The art recording " + target + " was refused (", Assert.Single(Warnings), StringComparison.Ordinal);
                break;
            default:
                string option = kind == Kind.ReplayOption ? "--replay" : "--script";
                (int code, string[] lines) = (0, []);
                WithoutHanging(() => (code, lines) = RunWith("--data-dir", data, option, target), target);
                Assert.Equal(ExitCodes.USAGE, code);
                string line = Assert.Single(lines);
                Assert.StartsWith(kind == Kind.ReplayOption ? "chainline: cannot play the replay '" + target + "': " : "chainline: cannot read the script '" + target + "': ",
                    line, StringComparison.Ordinal);
                Assert.True(IsStill(thing, target));
                break;
        }
        AssertUntouched(others, data, target);
    }

    [Fact]
    public void The_window_place_is_flushed_before_it_takes_the_old_ones_place()
    {
        var steps = new List<DurableWriteStep>();
        new WindowPlacement(10, 20, 540, 960, false).Save(data, log);
        var later = new WindowPlacement(30, 40, 600, 900, true);
        later.Save(data, log, steps.Add);
        // Flushing the contents before the rename keeps the final name from pointing at unwritten
        // data after a crash; flushing the folder then makes the rename itself last.
        Assert.Equal([DurableWriteStep.Written, DurableWriteStep.Flushed, DurableWriteStep.Renamed, DurableWriteStep.FolderFlushed], steps);
        Assert.Equal(later, WindowPlacement.Load(data, log));

        // A write stopped before its rename (a crash, a full disk) leaves the last place whole.
        new WindowPlacement(0, 0, 700, 700, false).Save(data, log, s => _ = s == DurableWriteStep.Flushed ? throw new IOException("stopped") : 0);
        // Save turns the exception thrown from its step callback into a warning, and being the
        // only one it also shows that both earlier saves logged none.
        Assert.StartsWith("The window placement cannot be saved to ", Assert.Single(Warnings), StringComparison.Ordinal);
        Assert.Equal(later, WindowPlacement.Load(data, log));
        // The stopped save leaves no partial file beside the placement.
        Assert.Equal([WindowPlacement.FILE_NAME], Directory.GetFiles(data).Select(Path.GetFileName));
    }

    private static bool Same(SKPicture picture, string recording)
    {
        using SKData data = picture.Serialize();
        return data.ToArray().AsSpan().SequenceEqual(File.ReadAllBytes(recording));
    }

    private static (int Code, string[] Lines) RunWith(params string[] args)
    {
        // Console.Error belongs to the whole process, so the old writer is put back even when the
        // run throws.
        var err = new StringWriter();
        TextWriter old = Console.Error;
        Console.SetError(err);
        try
        {
            int code = DesktopApp.Run(args, engine => GameSetup.Register(engine, new GameStartOptions()));
            // Empty pieces are dropped, so a single message ending in a newline counts as one
            // line.
            return (code, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            Console.SetError(old);
        }
    }
}
