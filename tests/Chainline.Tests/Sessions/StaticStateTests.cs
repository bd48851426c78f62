using System.Reflection;
using System.Runtime.CompilerServices;

namespace Chainline.Tests.Sessions;

/// <summary>
/// The game and its engine keep no state of their own beyond a game's session: every static field that
/// can change is listed here with the reason it may. A new one fails until it moves into the session (or
/// earns a place below).
/// </summary>
public sealed class StaticStateTests
{
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Chainline.Engine.Core.GameEngine.ambient"] =
            "the slot the session forwards read: an AsyncLocal, one value per flow of execution",
        ["Chainline.GameSession.detached"] =
            "[ThreadStatic]: the session of code running with no engine, one per thread",
        ["Chainline.Engine.Time.WallClock.ticksOverride"] = "a test's clock, an AsyncLocal: it holds for that test's flow only",
        ["Chainline.Engine.Time.WallClock.utcOverride"] = "a test's clock, an AsyncLocal: it holds for that test's flow only",
        ["Chainline.Engine.Services.SafeFile.beforeOpenHook"] = "a test seam, an AsyncLocal: it holds for that test's flow only",
        ["Chainline.Shell.SaveFormat.SaveFile.afterStepHook"] = "a test seam, an AsyncLocal: it holds for that test's flow only",
        ["Chainline.Shell.SaveFormat.SaveFile.beforeReadHook"] = "a test seam, an AsyncLocal: it holds for that test's flow only",
    };

    // Read-only tables built in their initialisers and only read afterwards.
    private static readonly HashSet<string> Tables = new(StringComparer.Ordinal)
    {
        "Chainline.Settings.PlayerOptionsFile.Keys",
        "Chainline.Settings.PlayerOptionsFile.LanguagesByName",
    };

    [Fact]
    public void NoStaticFieldCanChangeBeyondTheAllowedOnes()
    {
        List<string> found = [.. MutableStatics(typeof(GameEngine).Assembly).Concat(MutableStatics(typeof(GameSession).Assembly))];

        Assert.Equal("", string.Join("\n", found.Except(Allowed.Keys)));
        // An allowance left behind by a field that went is removed too, so the list stays true.
        Assert.Equal("", string.Join("\n", Allowed.Keys.Except(found)));
    }

    [Fact]
    public void TheCheckSeesAFieldAnAutoPropertyAnEventAGrowingListAndAFlowSlot()
    {
        List<string> found = [.. MutableStatics(typeof(StaticStateTests).Assembly).Where(f => f.Contains(nameof(Sample), StringComparison.Ordinal))];

        Assert.Equal(
            [$"{typeof(Sample).FullName}.<auto>k__BackingField", $"{typeof(Sample).FullName}.changed", $"{typeof(Sample).FullName}.counter", $"{typeof(Sample).FullName}.growing", $"{typeof(Sample).FullName}.perFlow"],
            found.Order(StringComparer.Ordinal));
    }

    /// <summary>Static fields that may change: not read-only, or read-only but holding a collection that grows or a per-flow slot.</summary>
    private static IEnumerable<string> MutableStatics(Assembly assembly)
    {
        foreach (Type type in assembly.GetTypes())
        {
            // Closures' cached delegates and the compiler's data blocks are written once by the runtime.
            if (IsCompilerMade(type))
            {
                continue;
            }
            foreach (FieldInfo f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral)
                {
                    continue;
                }
                string name = type.FullName + "." + f.Name;
                if (!f.IsInitOnly || (Holds(f.FieldType) && !Tables.Contains(name)))
                {
                    yield return name;
                }
            }
        }
    }

    private static bool IsCompilerMade(Type type)
    {
        for (Type? t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            {
                return true;
            }
        }
        return false;
    }

    // A collection that can grow, or a slot holding a value per flow or per thread.
    private static bool Holds(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(AsyncLocal<>) || type.GetGenericTypeDefinition() == typeof(ThreadLocal<>)
        || type.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent")
        && type.GetGenericTypeDefinition() != typeof(IReadOnlyList<>)
        && type.GetGenericTypeDefinition() != typeof(IReadOnlyDictionary<,>)
        && type.GetGenericTypeDefinition() != typeof(IReadOnlyCollection<>)
        && type.GetGenericTypeDefinition() != typeof(IEnumerable<>);

    // What the check must see: one of each way a static can hold state, beside ones that cannot change.
    private static class Sample
    {
        public const int Constant = 1;
        public static readonly int Fixed = 2;
        public static readonly IReadOnlyList<int> ReadOnlyList = [1];
        public static int counter;
        public static readonly List<int> growing = [];
        public static readonly AsyncLocal<int> perFlow = new();
#pragma warning disable CS0067 // never raised: only its shape matters here
        public static event Action? changed;
#pragma warning restore CS0067
        public static int auto { get; set; }
        public static Action Closure => () => counter++;
    }
}
