using System.Diagnostics;
using System.Globalization;
using Chainline.Replays;
using Xunit.Abstractions;

namespace Chainline.Desktop.Tests;

/// <summary>
/// Random window operations (grow, shrink, F11, minimise and restore, focus away and back) thrown at the
/// game while a script walks it through the menu, a whole game, its results and then a watched replay of
/// it, with frames shown both ways (copied to the window, and through a render texture). The game must
/// live through all of it, and the finished game's record must still play back to its result.
/// Its virtual displays are its own, so it runs beside the window tests that share one, not after them.
/// </summary>
public sealed class WindowSoakTests : IDisposable
{
    private const int MIN_OPERATIONS_PER_WAY = 200;

    private readonly ITestOutputHelper output;
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-soak-").FullName;

    public WindowSoakTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    private enum Phase
    {
        Starting,
        Menu,
        Game,
        Results,
        Replay,
    }

    [WindowFact]
    public void The_game_lives_through_random_window_operations_and_its_record_still_verifies()
    {
        // The two ways run side by side, each on a virtual display of its own, so the soak takes the time of one.
        Task<string>[] ways =
        [
            Task.Run(() => Soak("copy to the window", copy: true, seed: 22)),
            Task.Run(() => Soak("render texture", copy: false, seed: 23)),
        ];
        string[] summaries = Task.WhenAll(ways).GetAwaiter().GetResult();
        foreach (string s in summaries)
        {
            output.WriteLine(s);
        }
    }

    private string Soak(string name, bool copy, int seed)
    {
        using var x = new XvfbDisplay("1280x1024");
        Assert.True(x.startError is null, x.startError);
        string display = x.display!;
        string data = Path.Combine(dir, copy ? "copy" : "texture");
        Directory.CreateDirectory(data);
        var env = new Dictionary<string, string>();
        if (!copy)
        {
            env["CHAINLINE_NO_COPY_PRESENT"] = "1";
        }
        var ops = new Operations(display, new Random(seed));
        var counts = new Dictionary<Phase, int>();
        var seconds = new Dictionary<Phase, double>();

        // A whole game, from the menu to its results: nobody plays, so it ends on its time-out.
        string game = Write(data, "game.txt",
            "wait-log \"Data loaded\"\nwait-log \"Data loaded\"\nwait-log \"Connections found\" timeout 120\n"
            + "wait-log \"Game data persisted\" timeout 400\nwait 5\nquit\n");
        using (var run = DesktopProcess.WithEnvironment(env, display, data, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--lang", "en", "--script", game))
        {
            Drive(run, ops, counts, seconds, startFromMenu: true, lines =>
                Seen(lines, "Game data persisted", 1) ? Phase.Results
                : Seen(lines, "Connections found", 1) ? Phase.Game
                : Seen(lines, "Data loaded", 2) ? Phase.Menu
                : Phase.Starting);
            Assert.True(run.WaitForExit(420) == 0, name + ": the game run ended badly\n" + run.Output);
            Check(name, run, copy);
        }

        // Every finished game kept (the recent one and the mode's best) plays back to its result.
        string folder = Path.Combine(data, ReplayLibrary.FOLDER);
        var finished = Directory.GetFiles(folder, "*.replay")
            .Select(f => (file: f, replay: ReplayCodec.Decode(File.ReadAllBytes(f))))
            .Where(r => r.replay.result.outcome == ReplayOutcome.Finished)
            .ToList();
        Assert.True(finished.Count >= 2, name + ": expected the recent and the best record of the finished game");
        foreach ((string file, Replay replay) in finished)
        {
            ReplayCheck check = ReplayRunner.Run(replay);
            Assert.True(check.matches, name + ": " + Path.GetFileName(file) + " does not verify: " + check.mismatch);
        }

        // Then the finished game watched, at four times the speed.
        string best = ReplayLibrary.BestPath(folder, Gameplay.GameMode.NORMAL);
        string watch = Write(data, "watch.txt", "wait 1\nkey 4\nwait 14\nquit\n");
        using (var run = DesktopProcess.WithEnvironment(env, display, data, "--replay", best, "--script", watch))
        {
            Drive(run, ops, counts, seconds, startFromMenu: false, lines => Seen(lines, "Watching a replay", 1) ? Phase.Replay : Phase.Starting);
            Assert.True(run.WaitForExit(120) == 0, name + ": the replay run ended badly\n" + run.Output);
            Check(name, run, copy);
        }

        foreach (Phase p in new[] { Phase.Menu, Phase.Game, Phase.Results, Phase.Replay })
        {
            Assert.True(counts.GetValueOrDefault(p) >= 10, name + ": only " + counts.GetValueOrDefault(p) + " operations in the " + p + " phase");
        }
        int total = counts.Values.Sum();
        Assert.True(total >= MIN_OPERATIONS_PER_WAY, name + ": only " + total + " operations");
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: {total} operations ({string.Join(", ", counts.OrderBy(c => c.Key).Select(c => c.Key + " " + c.Value))}; "
            + $"{ops.Describe()}), 0 exits, finished records verified {finished.Count} of {finished.Count}; "
            + $"seconds by phase: {string.Join(", ", seconds.OrderBy(c => c.Key).Select(c => c.Key + " " + c.Value.ToString("F1", CultureInfo.InvariantCulture)))}");
    }

    /// <summary>
    /// Throws operations at the window, a few a second, until the run ends; counts them by phase. After a
    /// few seconds of the menu the player's Enter starts the game, given as a key on the display to the
    /// window shown and focused (a key given while the game is paused would be let go unheard).
    /// </summary>
    private static void Drive(DesktopProcess run, Operations ops, Dictionary<Phase, int> counts, Dictionary<Phase, double> seconds,
        bool startFromMenu, Func<IReadOnlyList<string>, Phase> phaseOf)
    {
        var started = Stopwatch.StartNew();
        Assert.True(run.WaitForLine("First frame presented", 60), run.Output);
        string? window = ops.FindWindow();
        Assert.True(window is not null, "no game window on the display\n" + run.Output);
        var clock = Stopwatch.StartNew();
        TimeSpan? menuSince = null;
        TimeSpan enterAt = TimeSpan.Zero;
        TimeSpan phaseSince = TimeSpan.Zero;
        Phase? was = null;
        while (!run.HasExited && clock.Elapsed < TimeSpan.FromMinutes(6))
        {
            Phase phase = phaseOf(run.Lines);
            if (phase != was)
            {
                // The first phase counts from the program's start.
                Note(was, started.Elapsed - phaseSince);
                (was, phaseSince) = (phase, was is null ? TimeSpan.Zero : started.Elapsed);
            }
            if (phase == Phase.Menu)
            {
                menuSince ??= clock.Elapsed;
            }
            if (phase == Phase.Starting || (startFromMenu && phase == Phase.Menu && clock.Elapsed - menuSince > TimeSpan.FromSeconds(4)))
            {
                // Nothing of the phases is on screen yet, or the game is to start: the window shown and focused.
                ops.Settle(window!);
                if (phase == Phase.Menu && clock.Elapsed - enterAt > TimeSpan.FromSeconds(2))
                {
                    Thread.Sleep(300);
                    ops.Key("Return");
                    enterAt = clock.Elapsed;
                }
            }
            else
            {
                // An operation on a window that is closing fails: only one while the game goes on counts.
                if (!ops.Next(window!, out bool regained) && !SpinWait.SpinUntil(() => run.HasExited, 3000))
                {
                    Assert.Fail("the window operation '" + ops.last + "' failed while the game ran\n" + run.Output);
                }
                counts[phase] = counts.GetValueOrDefault(phase) + 1;
                if (regained && phase == Phase.Game)
                {
                    // A game that lost the focus paused itself, as a phone's game does in the background:
                    // the player's Escape takes it on again, so it comes to its end.
                    Thread.Sleep(150);
                    ops.Key("Escape");
                }
            }
            Thread.Sleep(ops.Pause());
        }
        Note(was, started.Elapsed - phaseSince);
        ops.Settle(window!);

        void Note(Phase? phase, TimeSpan spent)
        {
            if (phase is Phase p)
            {
                seconds[p] = seconds.GetValueOrDefault(p) + spent.TotalSeconds;
            }
        }
    }

    private static void Check(string name, DesktopProcess run, bool copy)
    {
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // Frames copied to the window never reach past its back buffer: the server refuses nothing.
        if (copy)
        {
            Assert.False(run.Lines.Any(l => l.Contains("X error", StringComparison.Ordinal)), name + ": the X server refused a request\n" + run.Output);
        }
    }

    private static bool Seen(IReadOnlyList<string> lines, string fragment, int times) =>
        lines.Count(l => l.Contains(fragment, StringComparison.Ordinal)) >= times;

    private static string Write(string folder, string file, string text)
    {
        string path = Path.Combine(folder, file);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>The operations, keeping track of whether the window is shown and focused.</summary>
    private sealed class Operations(string display, Random random)
    {
        private bool hidden;
        private bool unfocused;
        private int width = 540;
        private int height = 960;
        private readonly Dictionary<string, int> kinds = [];

        public string? FindWindow()
        {
            for (int i = 0; i < 50; i++)
            {
                (int code, string text) = Xdo("search", "--name", "^Chainline$");
                if (code == 0 && text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() is string id)
                {
                    return id.Trim();
                }
                Thread.Sleep(100);
            }
            return null;
        }

        /// <summary>
        /// The wait before the next operation. A hidden or unfocused window holds the game still, so that
        /// wait is kept short (yet longer than a frame of the loop's slow background rate, so the game sees
        /// the change): it would only lengthen the run, as the game's clock stands still meanwhile.
        /// </summary>
        public TimeSpan Pause() => TimeSpan.FromMilliseconds(hidden || unfocused ? random.Next(120, 220) : random.Next(100, 400));

        /// <summary>One random operation; false when xdotool failed. <paramref name="regained"/>: the window has the focus again.</summary>
        public bool Next(string window, out bool regained)
        {
            bool before = hidden || unfocused;
            string kind;
            // A hidden or unfocused window comes back soon, so the game keeps moving on between them.
            if (hidden && random.Next(2) == 0)
            {
                kind = "restore";
            }
            else if (unfocused && random.Next(2) == 0)
            {
                kind = "focus back";
            }
            else
            {
                string[] choices = ["grow", "shrink", "F11", "minimise", "focus away"];
                kind = choices[random.Next(choices.Length)];
                kind = kind == "minimise" && hidden ? "restore" : kind == "focus away" && unfocused ? "focus back" : kind;
            }
            bool ok = Do(kind, window);
            regained = before && !hidden && !unfocused;
            return ok;
        }

        public void Settle(string window)
        {
            if (hidden)
            {
                Do("restore", window);
            }
            if (unfocused)
            {
                Do("focus back", window);
            }
        }

        /// <summary>A key pressed on the display, for whichever window has the focus.</summary>
        public void Key(string key) => Xdo("key", key);

        public string Describe() => string.Join(", ", kinds.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + " " + k.Value));

        /// <summary>The last operation made.</summary>
        public string last { get; private set; } = "";

        private bool Do(string kind, string window)
        {
            last = kind;
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            switch (kind)
            {
                case "grow":
                    (width, height) = (random.Next(width, 1281), random.Next(height, 1025));
                    return Xdo("windowsize", window, W(width), W(height)).code == 0;
                case "shrink":
                    (width, height) = (random.Next(300, width + 1), random.Next(400, height + 1));
                    return Xdo("windowsize", window, W(width), W(height)).code == 0;
                case "F11":
                    return Xdo("key", "--window", window, "F11").code == 0;
                case "minimise":
                    // Without a window manager nothing answers the request to minimise; taking the window
                    // off the screen is what a minimised window is to the game's drawing.
                    hidden = true;
                    return Xdo("windowminimize", window).code == 0 && Xdo("windowunmap", "--sync", window).code == 0;
                case "restore":
                    hidden = false;
                    return Xdo("windowmap", "--sync", window).code == 0 && (unfocused || Xdo("windowfocus", window).code == 0);
                case "focus away":
                    unfocused = true;
                    X11Keyboard.DropFocus(display);
                    return true;
                default:
                    unfocused = false;
                    return hidden || Xdo("windowfocus", window).code == 0;
            }
        }

        private static string W(int v) => v.ToString(CultureInfo.InvariantCulture);

        private (int code, string text) Xdo(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }
            psi.Environment["DISPLAY"] = display;
            using Process p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd();
            _ = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return (-1, text);
            }
            return (p.ExitCode, text);
        }
    }
}
