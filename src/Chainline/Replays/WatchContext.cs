using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Chainline.Replays;

/// <summary>
/// A copy of the game's own assembly, loaded afresh beside the one the player is playing: its process-wide
/// stores (the local store and its file, the chosen mode, the settings, the leaderboard client, the sound
/// switch, the language table) are its own, so a watched game cannot touch the player's. The engine and
/// the framework come from the shared default context, so the copy's engine is one the window can draw.
/// One copy serves every viewing of the process: a copy cannot be unloaded while the framework's caches
/// know its types, so loading one per viewing would add a copy's worth of memory each time.
/// </summary>
internal sealed class WatchContext : AssemblyLoadContext
{
    private readonly string gamePath;

    private WatchContext(string gamePath)
        : base("chainline-watch", isCollectible: false)
    {
        this.gamePath = gamePath;
    }

    public Assembly game { get; private set; } = null!;

    private static WatchContext? shared;

    // Games on several threads may ask for the copy at once; one copy serves them all.
    private static readonly Lock loading = new();

    /// <summary>The process's copy, loaded on first use; none, with the reason, when the game's file cannot be found.</summary>
    public static WatchContext? Load(out string? problem)
    {
        lock (loading)
        {
            return LoadOnce(out problem);
        }
    }

    private static WatchContext? LoadOnce(out string? problem)
    {
        if (shared is not null)
        {
            problem = null;
            return shared;
        }
        if (IsOneNativeProgram())
        {
            problem = "this native build of the game cannot show replays; the standard release for this system shows them (export the replay and open it there with --replay FILE)";
            return null;
        }
        Assembly self = typeof(WatchContext).Assembly;
        string path = Path.Combine(AppContext.BaseDirectory, self.GetName().Name + ".dll");
        if (!File.Exists(path))
        {
            problem = "the game's library file was not found";
            return null;
        }
        var context = new WatchContext(path);
        try
        {
            context.game = context.LoadFromAssemblyPath(path);
            problem = null;
            return shared = context;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }

    // A build compiled ahead of time to one native program has no library to load a second time. Such a
    // build makes no code at run time, but neither does the Windows one, which still has its library.
    private static bool IsOneNativeProgram() =>
        !RuntimeFeature.IsDynamicCodeSupported
        && !File.Exists(Path.Combine(AppContext.BaseDirectory, typeof(WatchContext).Assembly.GetName().Name + ".dll"));

    protected override Assembly? Load(AssemblyName name) =>
        // Only the game itself is copied; everything it uses comes from the default context.
        name.Name == typeof(WatchContext).Assembly.GetName().Name ? LoadFromAssemblyPath(gamePath) : null;
}
