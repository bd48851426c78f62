using System.Globalization;
using System.Reflection;
using System.Text;
using Chainline.Gameplay;

namespace Chainline.Testing.Bot;

/// <summary>
/// Runs bot games on several threads at once. Each game has its own engine, and with it its own session
/// (the local store, the wall clock, the language table, the menu's choices), so games on different
/// threads of one process cannot disturb each other. Results come back as text, as a worker in another
/// process would hand them over.
/// </summary>
public static class IsolatedRuns
{
    /// <summary>Plays the games of <paramref name="seeds"/> in <paramref name="mode"/> on up to <paramref name="workers"/> threads.</summary>
    public static List<BotResult> Play(Mode mode, IReadOnlyList<ulong> seeds, int workers) =>
        [.. RunAsText(nameof(PlayAsText), mode, seeds, workers).Select(FromText)];

    /// <summary>
    /// Calls the public static method <paramref name="entryName"/>(int mode, ulong seed) → string of this
    /// class on the workers, once per seed, and gives the texts back in seed order.
    /// </summary>
    public static List<string> RunAsText(string entryName, Mode mode, IReadOnlyList<ulong> seeds, int workers)
    {
        workers = Math.Clamp(workers, 1, Math.Max(1, seeds.Count));
        var results = new string[seeds.Count];
        var threads = new Thread[workers];
        Exception? failure = null;
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            threads[w] = new Thread(() =>
            {
                try
                {
                    MethodInfo entry = typeof(IsolatedRuns).GetMethod(entryName, BindingFlags.Public | BindingFlags.Static)
                        ?? throw new MissingMethodException(nameof(IsolatedRuns), entryName);
                    for (int i = worker; i < seeds.Count; i += workers)
                    {
                        results[i] = (string)entry.Invoke(null, [(int)mode, seeds[i]])!;
                    }
                }
                // A worker's failure is reported to the caller after the others finish.
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
            }, 16 * 1024 * 1024)
            { IsBackground = true, Name = "bot worker " + w };
            threads[w].Start();
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }
        if (failure is not null)
        {
            throw new InvalidOperationException("A bot worker failed outside its games.", failure);
        }
        return [.. results];
    }

    /// <summary>Runs on a worker: one game, its result as one line of text.</summary>
    public static string PlayAsText(int mode, ulong seed) => ToText(BotGame.Play((Mode)mode, seed));

    /// <summary>Runs on a worker: one game recorded, then replayed from its record (see <see cref="ReplayRuns"/>).</summary>
    public static string RecordAndReplayAsText(int mode, ulong seed) => ReplayRuns.RecordAndReplay((Mode)mode, seed);

    private static string ToText(BotResult r)
    {
        var inv = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append(inv, $"{(int)r.mode}\t{r.seed}\t{r.level}\t{r.score}\t{r.gameSeconds.ToString("R", inv)}\t{r.frames}\t");
        b.Append(r.completed ? '1' : '0').Append('\t').Append(r.capped ? '1' : '0').Append('\t');
        b.Append(r.failure is null ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(r.failure))).Append('\t');
        b.Append(string.Join(' ', r.moves));
        return b.ToString();
    }

    private static BotResult FromText(string text)
    {
        var inv = CultureInfo.InvariantCulture;
        string[] f = text.Split('\t');
        return new BotResult
        {
            mode = (Mode)int.Parse(f[0], inv),
            seed = ulong.Parse(f[1], inv),
            level = int.Parse(f[2], inv),
            score = int.Parse(f[3], inv),
            gameSeconds = float.Parse(f[4], inv),
            frames = int.Parse(f[5], inv),
            completed = f[6] == "1",
            capped = f[7] == "1",
            failure = f[8].Length == 0 ? null : Encoding.UTF8.GetString(Convert.FromBase64String(f[8])),
            moves = f[9].Length == 0 ? [] : [.. f[9].Split(' ').Select(BotMove.Parse)],
        };
    }
}
