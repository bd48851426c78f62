namespace Chainline.Engine.Input;

/// <summary>
/// Which keys and gamepad buttons do each <see cref="InputAction"/>. Immutable: a changed map is a new one.
/// The text field's own keys (Backspace, Enter as "done") are not part of it.
/// </summary>
public sealed class KeyMap
{
    private readonly Key[][] keys;

    private KeyMap(Key[][] keys)
    {
        this.keys = keys;
    }

    /// <summary>Arrows or WASD move, Space or Enter press, Escape backs out; the gamepad alike.</summary>
    public static KeyMap Default { get; } = new(
    [
        [Key.Up, Key.W, Key.PadUp],
        [Key.Down, Key.S, Key.PadDown],
        [Key.Left, Key.A, Key.PadLeft],
        [Key.Right, Key.D, Key.PadRight],
        [Key.Space, Key.Enter, Key.PadA],
        [Key.Escape, Key.PadB],
        [Key.PadStart],
        [Key.Tab],
        [Key.Home],
        [Key.End],
    ]);

    /// <summary>The keys of an action, in the order given.</summary>
    public IReadOnlyList<Key> KeysOf(InputAction action) => keys[(int)action];

    /// <summary>Whether a key does an action.</summary>
    public bool Does(Key key, InputAction action) => Array.IndexOf(keys[(int)action], key) >= 0;

    /// <summary>This map with an action's keys replaced.</summary>
    public KeyMap With(InputAction action, IEnumerable<Key> newKeys)
    {
        var copy = (Key[][])keys.Clone();
        copy[(int)action] = [.. newKeys.Distinct()];
        return new KeyMap(copy);
    }

    /// <summary>A key by its name as the settings file writes it ("Space", "w", "PadA"); letters and digits alone too.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = default;
        string n = name.Trim();
        if (n.Length == 1 && char.IsAsciiDigit(n[0]))
        {
            key = Key.Digit0 + (n[0] - '0');
            return true;
        }
        // Only names, never numbers: "3" is a digit above, and "17" must not pick the 17th key.
        if (n.Length == 0 || !char.IsAsciiLetter(n[0]))
        {
            return false;
        }
        return Enum.TryParse(n, ignoreCase: true, out key) && Enum.IsDefined(key);
    }

    /// <summary>The name of an action as the settings file writes it: "up", "press", "back", ...</summary>
    public static string NameOf(InputAction action)
    {
        string s = action.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>An action by its settings name, ignoring case.</summary>
    public static bool TryParseAction(string name, out InputAction action) =>
        Enum.TryParse(name, ignoreCase: true, out action) && Enum.IsDefined(action) && !int.TryParse(name, out _);
}
