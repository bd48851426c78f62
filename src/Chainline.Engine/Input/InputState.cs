using System.Numerics;
using System.Text;

namespace Chainline.Engine.Input;

/// <summary>
/// What the player did this frame: the primary pointer (button state and position in window pixels,
/// origin top left), the back key, keys and the characters typed. The backend or a script fills it before
/// the frame; the game reads it during the frame.
/// </summary>
public sealed class InputState
{
    private readonly StringBuilder typed = new();
    private readonly HashSet<Key> keysDown = [];
    private bool button;
    private bool buttonDown;
    private bool buttonUp;
    private bool backDown;
    private string typedCache = "";
    private bool typedDirty;

    public Vector2 mousePosition { get; private set; }

    public bool GetMouseButton(int index) => index == 0 && button;

    /// <summary>The primary button went down this frame.</summary>
    public bool GetMouseButtonDown(int index) => index == 0 && buttonDown;

    /// <summary>The primary button went up this frame.</summary>
    public bool GetMouseButtonUp(int index) => index == 0 && buttonUp;

    /// <summary>The back key (Escape on the desktop) was pressed this frame and nobody took it yet.</summary>
    public bool backKeyDown => backDown;

    public bool GetKeyDown(Key key) => key == Key.Escape ? backDown : keysDown.Contains(key);

    /// <summary>Characters typed this frame.</summary>
    public string inputString
    {
        get
        {
            if (typedDirty)
            {
                typedCache = typed.ToString();
                typedDirty = false;
            }
            return typedCache;
        }
    }

    /// <summary>Marks the back key as handled, so later readers this frame do not act on it too.</summary>
    public void ConsumeBack() => backDown = false;

    /// <summary>Starts a new frame: the this-frame events are cleared, the held state stays.</summary>
    public void BeginFrame()
    {
        buttonDown = false;
        buttonUp = false;
        backDown = false;
        keysDown.Clear();
        if (typed.Length > 0)
        {
            typed.Clear();
            typedDirty = true;
        }
    }

    public void SetPointer(Vector2 position) => mousePosition = position;

    public void PressPointer(Vector2 position)
    {
        mousePosition = position;
        if (!button)
        {
            button = true;
            buttonDown = true;
        }
    }

    public void ReleasePointer(Vector2 position)
    {
        mousePosition = position;
        if (button)
        {
            button = false;
            buttonUp = true;
        }
    }

    public void PressBack() => backDown = true;

    public void PressKey(Key key)
    {
        if (key == Key.Escape)
        {
            backDown = true;
        }
        else
        {
            keysDown.Add(key);
        }
    }

    public void Type(string text)
    {
        if (text.Length == 0)
        {
            return;
        }
        typed.Append(text);
        typedDirty = true;
    }

    public void Type(char c)
    {
        typed.Append(c);
        typedDirty = true;
    }
}
