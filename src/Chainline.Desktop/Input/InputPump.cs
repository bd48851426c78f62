using System.Numerics;
using System.Text;
using Chainline.Engine;
using Raylib_cs;

namespace Chainline.Desktop.Input;

/// <summary>
/// Copies this frame's window events into the engine's input: the left button and the pointer in window
/// pixels, Escape as the back key, the editing and arrow keys, typed characters and Ctrl+V pastes.
/// </summary>
public sealed class InputPump
{
    /// <summary>A paste longer than this is cut: no text field takes more, and a huge clipboard stays out.</summary>
    public const int MAX_PASTE = 256;

    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.F1, Key.F1),
    ];

    private readonly StringBuilder typed = new();

    /// <summary>Alt+Enter was pressed this frame (the window toggles fullscreen; the game does not see Enter).</summary>
    public bool altEnter { get; private set; }

    public void Pump(InputState input)
    {
        Vector2 p = Raylib.GetMousePosition();
        // Only a real movement moves the pointer, so a scripted position holds while the mouse rests.
        if (Raylib.GetMouseDelta() != Vector2.Zero)
        {
            input.SetPointer(p);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.PressPointer(p);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.ReleasePointer(p);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            input.PressBack();
        }
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        altEnter = alt && enter;
        if (enter && !alt)
        {
            input.PressKey(Key.Enter);
        }
        foreach ((KeyboardKey from, Key to) in Keys)
        {
            if (Raylib.IsKeyPressed(from) || Raylib.IsKeyPressedRepeat(from))
            {
                input.PressKey(to);
            }
        }
        typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            AppendTyped(typed, cp);
        }
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            AppendPaste(typed, Raylib.GetClipboardText_());
        }
        if (typed.Length > 0)
        {
            input.Type(typed.ToString());
        }
    }

    /// <summary>Adds a typed code point; control characters and unpaired halves are dropped.</summary>
    public static void AppendTyped(StringBuilder into, int codepoint)
    {
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF)
        {
            return;
        }
        into.Append(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>Adds pasted text as typed characters: line breaks and tabs become spaces, the rest of the controls go.</summary>
    public static void AppendPaste(StringBuilder into, string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard))
        {
            return;
        }
        int taken = 0;
        foreach (Rune r in clipboard.EnumerateRunes())
        {
            if (taken >= MAX_PASTE)
            {
                break;
            }
            if (r.Value is '\n' or '\r' or '\t')
            {
                if (into.Length > 0 && into[^1] != ' ')
                {
                    into.Append(' ');
                    taken++;
                }
                continue;
            }
            int before = into.Length;
            AppendTyped(into, r.Value);
            taken += into.Length > before ? 1 : 0;
        }
    }
}
