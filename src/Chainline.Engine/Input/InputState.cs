using System.Numerics;
using System.Text;

namespace Chainline.Engine.Input;

/// <summary>
/// What the player did, seen frame by frame: the primary pointer (button state and position in window
/// pixels, origin top left), keys and gamepad buttons, what they mean through the <see cref="keyMap"/>,
/// and the characters typed.
/// <para>
/// The backend (or a script) queues events as they happen; each frame takes them in order at its start.
/// A frame takes nothing of the pointer after its press or release, so a click whose press and release
/// fell between two frames becomes a pressed frame and a released frame, and a drag made faster than the
/// frame rate keeps its press place, its path and its release. A key takes at most one tap a frame (down,
/// or down and up): readers of a key see both edges of a quick tap.
/// </para>
/// </summary>
public sealed class InputState
{
    /// <summary>A held key first repeats after this long ...</summary>
    public const double REPEAT_DELAY = 0.4;

    /// <summary>... and then this often.</summary>
    public const double REPEAT_INTERVAL = 0.08;

    private const int KEY_COUNT = (int)Key.PadRightShoulder + 1;

    private readonly Queue<InputEvent> queue = new();
    private readonly StringBuilder typed = new();
    private readonly bool[] held = new bool[KEY_COUNT];
    private readonly bool[] down = new bool[KEY_COUNT];
    private readonly bool[] up = new bool[KEY_COUNT];
    private readonly bool[] repeated = new bool[KEY_COUNT];
    private readonly double[] nextRepeat = new double[KEY_COUNT];
    private readonly bool[] consumed = new bool[(int)InputAction.Last + 1];
    private readonly bool[] raised = new bool[(int)InputAction.Last + 1];
    private bool button;
    private bool buttonDown;
    private bool buttonUp;
    private string typedCache = "";
    private bool typedDirty;

    public Vector2 mousePosition { get; private set; }

    /// <summary>What the player last pressed with: the mouse (or touchpad), the keyboard or a gamepad (for prompts that name it).</summary>
    public InputDevice lastDevice { get; private set; } = InputDevice.Mouse;

    /// <summary>Which keys do what; the game hands over the player's map from the settings.</summary>
    public KeyMap keyMap { get; set; } = KeyMap.Default;

    /// <summary>Log every click and what a press led to (measuring and tests).</summary>
    public bool trace { get; set; }

    /// <summary>Events heard but not yet taken by a frame.</summary>
    public int pending => queue.Count;

    /// <summary>The pointer moved this frame.</summary>
    public bool pointerMoved { get; private set; }

    /// <summary>
    /// The backend's receipt time of the last frame's first press (pointer or key), or none; kept until the
    /// next frame starts, so the backend can measure how soon the picture answered it.
    /// </summary>
    public double? pressTime { get; private set; }

    public bool GetMouseButton(int index) => index == 0 && button;

    /// <summary>The primary button went down this frame.</summary>
    public bool GetMouseButtonDown(int index) => index == 0 && buttonDown;

    /// <summary>The primary button went up this frame.</summary>
    public bool GetMouseButtonUp(int index) => index == 0 && buttonUp;

    /// <summary>A back key (Escape, the gamepad's B) was pressed this frame and nobody took it yet.</summary>
    public bool backKeyDown => GetActionDown(InputAction.Back);

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => held[(int)key];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => down[(int)key];

    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key) => up[(int)key];

    /// <summary>The key went down this frame, or has been held long enough to repeat this frame.</summary>
    public bool GetKeyRepeated(Key key) => down[(int)key] || repeated[(int)key];

    /// <summary>A key of the action is held.</summary>
    public bool GetAction(InputAction action) => Any(action, held);

    /// <summary>A key of the action went down this frame and nobody took the action yet.</summary>
    public bool GetActionDown(InputAction action) => !consumed[(int)action] && (raised[(int)action] || Any(action, down));

    /// <summary>A key of the action went up this frame.</summary>
    public bool GetActionUp(InputAction action) => Any(action, up);

    /// <summary>The action went down or repeats this frame, and nobody took it yet.</summary>
    public bool GetActionRepeated(InputAction action) => !consumed[(int)action] && (Any(action, down) || Any(action, repeated));

    /// <summary>
    /// Makes an action count as pressed for the rest of this frame, for readers that come later (one
    /// button standing in for another: the gamepad's Start as the back key of a running game).
    /// </summary>
    public void Raise(InputAction action) => raised[(int)action] = true;

    /// <summary>Marks this frame's press of an action as handled, so later readers do not act on it too.</summary>
    public void Consume(InputAction action) => consumed[(int)action] = true;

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
    public void ConsumeBack() => Consume(InputAction.Back);

    /// <summary>Queues an event for the next frame.</summary>
    public void Enqueue(InputEvent e) => queue.Enqueue(e);

    /// <summary>
    /// Lets go of everything held, after the events already heard (the window lost the keyboard, so the
    /// releases will never come): every key held or about to be, and the pointer's button.
    /// </summary>
    public void ReleaseAll()
    {
        var pressed = new bool[KEY_COUNT];
        foreach (InputEvent e in queue)
        {
            if (e.kind == InputEventKind.KeyDown && (uint)e.key < KEY_COUNT)
            {
                pressed[(int)e.key] = true;
            }
        }
        for (int i = 0; i < KEY_COUNT; i++)
        {
            if (held[i] || pressed[i])
            {
                queue.Enqueue(InputEvent.KeyUp((Key)i));
            }
        }
        // A release with nothing held is ignored, so one is always safe to add.
        queue.Enqueue(InputEvent.Up(mousePosition));
    }

    /// <summary>
    /// Starts a frame: takes the next queued events, at most one tap per key and no pointer event after
    /// the pointer's press or release. <paramref name="now"/> is the real time, for repeats.
    /// </summary>
    public void BeginFrame(double now = 0)
    {
        pressTime = null;
        TakeQueued();
        for (int i = 0; i < KEY_COUNT; i++)
        {
            if (down[i])
            {
                nextRepeat[i] = now + REPEAT_DELAY;
            }
            else if (held[i] && now >= nextRepeat[i])
            {
                repeated[i] = true;
                // A long stall repeats once, not once for every interval it missed.
                nextRepeat[i] = Math.Max(nextRepeat[i] + REPEAT_INTERVAL, now);
            }
        }
    }

    /// <summary>Ends a frame: its edges and typed characters are cleared, the held state stays.</summary>
    public void EndFrame()
    {
        buttonDown = false;
        buttonUp = false;
        pointerMoved = false;
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(repeated);
        Array.Clear(consumed);
        Array.Clear(raised);
        if (typed.Length > 0)
        {
            typed.Clear();
            typedDirty = true;
        }
    }

    private void TakeQueued()
    {
        bool pointerEdge = false;
        while (queue.Count > 0)
        {
            InputEvent e = queue.Peek();
            switch (e.kind)
            {
                case InputEventKind.PointerMove:
                    if (pointerEdge)
                    {
                        return;
                    }
                    pointerMoved |= e.position != mousePosition;
                    mousePosition = e.position;
                    break;
                case InputEventKind.PointerDown or InputEventKind.PointerUp:
                    if (pointerEdge)
                    {
                        return;
                    }
                    pointerMoved |= e.position != mousePosition;
                    mousePosition = e.position;
                    bool press = e.kind == InputEventKind.PointerDown;
                    if (button != press)
                    {
                        button = press;
                        buttonDown = press;
                        buttonUp = !press;
                        pointerEdge = true;
                        if (press)
                        {
                            pressTime = e.time;
                            lastDevice = InputDevice.Mouse;
                        }
                    }
                    break;
                case InputEventKind.KeyDown or InputEventKind.KeyUp:
                    int k = (int)e.key;
                    if ((uint)k >= KEY_COUNT)
                    {
                        break;
                    }
                    bool pressed = e.kind == InputEventKind.KeyDown;
                    if (up[k] || (down[k] && pressed))
                    {
                        // A tap (down, then up) fits in one frame; anything more for this key waits,
                        // and so does everything after it, so nothing overtakes.
                        return;
                    }
                    if (held[k] != pressed)
                    {
                        held[k] = pressed;
                        if (pressed)
                        {
                            down[k] = true;
                            pressTime ??= e.time;
                            lastDevice = k >= (int)Key.PadUp ? InputDevice.Gamepad : InputDevice.Keyboard;
                        }
                        else
                        {
                            up[k] = true;
                        }
                    }
                    break;
            }
            queue.Dequeue();
        }
    }

    public void SetPointer(Vector2 position) => queue.Enqueue(InputEvent.Move(position));

    public void PressPointer(Vector2 position) => queue.Enqueue(InputEvent.Down(position));

    public void ReleasePointer(Vector2 position) => queue.Enqueue(InputEvent.Up(position));

    /// <summary>A tap of the back key.</summary>
    public void PressBack() => PressKey(Key.Escape);

    /// <summary>A tap: the key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key)
    {
        queue.Enqueue(InputEvent.KeyDown(key));
        queue.Enqueue(InputEvent.KeyUp(key));
    }

    public void HoldKey(Key key) => queue.Enqueue(InputEvent.KeyDown(key));

    public void LiftKey(Key key) => queue.Enqueue(InputEvent.KeyUp(key));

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

    private bool Any(InputAction action, bool[] state)
    {
        IReadOnlyList<Key> keys = keyMap.KeysOf(action);
        for (int i = 0; i < keys.Count; i++)
        {
            if (state[(int)keys[i]])
            {
                return true;
            }
        }
        return false;
    }
}
