using System.Diagnostics;
using System.Text;
using Chainline.Engine;
using Raylib_cs;

namespace Chainline.Desktop.Input;

/// <summary>
/// Hands the window's input to the engine as queued events: the pointer (every press and release, see
/// <see cref="PointerReader"/>), the keyboard, the first gamepad that is plugged in, typed characters and
/// Ctrl+V pastes. Runs once a frame, before the engine's step.
/// </summary>
public sealed class InputPump : IDisposable
{
    /// <summary>A paste longer than this is cut: no text field takes more, and a huge clipboard stays out.</summary>
    public const int MAX_PASTE = 256;

    private const int MAX_GAMEPADS = 4;

    private readonly StringBuilder typed = new();
    private readonly PointerReader pointer;
    private readonly KeyboardTracker keyboard = new();
    private readonly GamepadTranslator gamepad;
    private int pad = -1;

    public InputPump(Log log, bool recordPointer = true)
    {
        pointer = new PointerReader(log, recordPointer);
        gamepad = new GamepadTranslator(log);
    }

    /// <summary>Alt+Enter was pressed this frame (the window toggles fullscreen; the game does not see Enter).</summary>
    public bool altEnter => keyboard.altEnter;

    /// <summary>F11 was pressed this frame.</summary>
    public bool f11 => keyboard.f11;

    /// <summary>Every pointer press and release reaches the game, however short.</summary>
    public bool pointerRecorded => pointer.recorded;

    /// <summary>Set when a press arrives between frames (see <see cref="PointerReader.pressArrived"/>).</summary>
    public WaitHandle? pressArrived => pointer.pressArrived;

    /// <summary>Seconds on the clock the events are stamped with.</summary>
    public static double Now() => (double)Stopwatch.GetTimestamp() / Stopwatch.Frequency;

    public void Pump(InputState input)
    {
        double now = Now();
        pointer.Pump(input, now);
        keyboard.Pump(input, now);
        gamepad.Update(ReadGamepad(), input, now);
        typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            AppendTyped(typed, cp);
        }
        if (keyboard.paste)
        {
            AppendPaste(typed, Raylib.GetClipboardText_());
        }
        if (typed.Length > 0)
        {
            input.Type(typed.ToString());
        }
    }

    /// <summary>The window lost the keyboard: nothing it held stays held.</summary>
    public void LetGo(InputState input)
    {
        keyboard.Forget();
        input.ReleaseAll();
    }

    public void Dispose() => pointer.Dispose();

    /// <summary>The pad in use, or the first one plugged in; a pad plugged in or out while running is followed.</summary>
    private GamepadSnapshot ReadGamepad()
    {
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad))
        {
            pad = -1;
            for (int i = 0; i < MAX_GAMEPADS && pad < 0; i++)
            {
                if (Raylib.IsGamepadAvailable(i))
                {
                    pad = i;
                }
            }
        }
        if (pad < 0)
        {
            return GamepadSnapshot.Disconnected;
        }
        PadButtons b = PadButtons.None;
        b |= Button(GamepadButton.LeftFaceUp, PadButtons.Up);
        b |= Button(GamepadButton.LeftFaceDown, PadButtons.Down);
        b |= Button(GamepadButton.LeftFaceLeft, PadButtons.Left);
        b |= Button(GamepadButton.LeftFaceRight, PadButtons.Right);
        b |= Button(GamepadButton.RightFaceDown, PadButtons.A);
        b |= Button(GamepadButton.RightFaceRight, PadButtons.B);
        b |= Button(GamepadButton.RightFaceLeft, PadButtons.X);
        b |= Button(GamepadButton.RightFaceUp, PadButtons.Y);
        b |= Button(GamepadButton.MiddleRight, PadButtons.Start);
        b |= Button(GamepadButton.MiddleLeft, PadButtons.Select);
        b |= Button(GamepadButton.LeftTrigger1, PadButtons.LeftShoulder);
        b |= Button(GamepadButton.RightTrigger1, PadButtons.RightShoulder);
        return new GamepadSnapshot(true, Raylib.GetGamepadName_(pad) ?? "gamepad", b,
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
    }

    private PadButtons Button(GamepadButton button, PadButtons flag) => Raylib.IsGamepadButtonDown(pad, button) ? flag : PadButtons.None;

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
