using Chainline.Engine;
using Raylib_cs;

namespace Chainline.Desktop.Input;

/// <summary>
/// Turns the window's keyboard into the engine's key events. Presses come from the window library's
/// queue of pressed keys, which keeps a tap that was over before the poll; releases from the held state,
/// so a key pressed and let go between two polls gives its press and then its release.
/// </summary>
public sealed class KeyboardTracker
{
    private static readonly (KeyboardKey From, Key To)[] Table = BuildTable();

    private readonly bool[] down = new bool[(int)Key.PadRightShoulder + 1];
    private readonly bool[] swallowed = new bool[(int)Key.PadRightShoulder + 1];
    private readonly List<int> pressed = [];

    /// <summary>Alt+Enter was pressed this poll (the window toggles fullscreen; the game does not see Enter).</summary>
    public bool altEnter { get; private set; }

    /// <summary>F11 was pressed this poll.</summary>
    public bool f11 { get; private set; }

    /// <summary>Ctrl+V was pressed this poll.</summary>
    public bool paste { get; private set; }

    public void Pump(InputState input, double time)
    {
        pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            pressed.Add(k);
        }
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        altEnter = false;
        f11 = false;
        paste = false;
        foreach (int raw in pressed)
        {
            var rk = (KeyboardKey)raw;
            f11 |= rk == KeyboardKey.F11;
            paste |= ctrl && rk == KeyboardKey.V;
            if (!TryMap(rk, out Key key))
            {
                continue;
            }
            if (key == Key.Enter && alt)
            {
                altEnter = true;
                swallowed[(int)key] = true;
                continue;
            }
            if (down[(int)key])
            {
                // Let go and pressed again between two polls.
                input.Enqueue(InputEvent.KeyUp(key, time));
            }
            input.Enqueue(InputEvent.KeyDown(key, time));
            down[(int)key] = true;
        }
        for (int i = 0; i < down.Length; i++)
        {
            var key = (Key)i;
            if (key >= Key.PadUp)
            {
                break;
            }
            bool held = IsHeld(key);
            if (swallowed[i])
            {
                swallowed[i] = held;
                continue;
            }
            if (down[i] && !held)
            {
                input.Enqueue(InputEvent.KeyUp(key, time));
                down[i] = false;
            }
        }
    }

    /// <summary>Everything held counts as let go (the window lost the keyboard).</summary>
    public void Forget()
    {
        Array.Clear(down);
        Array.Clear(swallowed);
    }

    private static bool IsHeld(Key key)
    {
        bool held = false;
        foreach ((KeyboardKey from, Key to) in Table)
        {
            if (to == key && Raylib.IsKeyDown(from))
            {
                held = true;
            }
        }
        return held;
    }

    private static bool TryMap(KeyboardKey rk, out Key key)
    {
        foreach ((KeyboardKey from, Key to) in Table)
        {
            if (from == rk)
            {
                key = to;
                return true;
            }
        }
        key = default;
        return false;
    }

    private static (KeyboardKey, Key)[] BuildTable()
    {
        var t = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.F1, Key.F1),
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.Shift),
            (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp),
            (KeyboardKey.PageDown, Key.PageDown),
        };
        for (int i = 0; i < 26; i++)
        {
            t.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            t.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        }
        return [.. t];
    }
}
