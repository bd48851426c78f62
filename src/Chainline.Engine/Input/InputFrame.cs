using System.Numerics;

namespace Chainline.Engine.Input;

/// <summary>
/// One frame's input as the game sees it once the frame has taken it: the pointer (place, held, pressed
/// and released this frame), the back key, the keys that went down or up and the characters typed. A
/// record keeps these; <see cref="Apply"/> puts one back so that the next frame takes the same view.
/// </summary>
public sealed record InputFrame
{
    public static readonly InputFrame Empty = new();

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public Vector2 position { get; init; }

    public bool held { get; init; }

    public bool pressed { get; init; }

    public bool released { get; init; }

    public bool back { get; init; }

    /// <summary>Keys that went down this frame, in the order of the key list.</summary>
    public IReadOnlyList<Key> keysDown { get; init; } = [];

    /// <summary>Keys that went up this frame, in the order of the key list: a held key is held between the two.</summary>
    public IReadOnlyList<Key> keysUp { get; init; } = [];

    public string typed { get; init; } = "";

    /// <summary>Nothing happened this frame beyond what <paramref name="before"/> already showed.</summary>
    public bool IsQuietAfter(InputFrame before) =>
        !pressed && !released && !back && keysDown.Count == 0 && keysUp.Count == 0 && typed.Length == 0
        && held == before.held && position == before.position;

    /// <summary>The same input, key lists compared by their keys.</summary>
    public bool SameAs(InputFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return position == other.position && held == other.held && pressed == other.pressed && released == other.released
            && back == other.back && typed == other.typed && keysDown.SequenceEqual(other.keysDown) && keysUp.SequenceEqual(other.keysUp);
    }

    public static InputFrame Capture(InputState input)
    {
        List<Key>? down = null;
        List<Key>? up = null;
        foreach (Key k in AllKeys)
        {
            if (input.GetKeyDown(k))
            {
                (down ??= []).Add(k);
            }
            if (input.GetKeyUp(k))
            {
                (up ??= []).Add(k);
            }
        }
        return new InputFrame
        {
            position = input.mousePosition,
            held = input.GetMouseButton(0),
            pressed = input.GetMouseButtonDown(0),
            released = input.GetMouseButtonUp(0),
            back = input.backKeyDown,
            keysDown = down is null ? [] : down,
            keysUp = up is null ? [] : up,
            typed = input.inputString,
        };
    }

    /// <summary>Feeds this frame's input to <paramref name="input"/> before the frame runs.</summary>
    public void Apply(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.SetPointer(position);
        if (pressed && released)
        {
            // Both edges in one frame: the order shows in the button's state at the end.
            if (held)
            {
                input.ReleasePointer(position);
                input.PressPointer(position);
            }
            else
            {
                input.PressPointer(position);
                input.ReleasePointer(position);
            }
        }
        else if (pressed)
        {
            input.PressPointer(position);
        }
        else if (released)
        {
            input.ReleasePointer(position);
        }
        // Downs before ups: a key's tap is the one pair a frame takes both halves of.
        bool backByKey = false;
        for (int i = 0; i < keysDown.Count; i++)
        {
            input.HoldKey(keysDown[i]);
            backByKey |= input.keyMap.Does(keysDown[i], InputAction.Back);
        }
        if (back && !backByKey)
        {
            // A record that kept the back key only as "pressed" (no key edges): a tap of it.
            input.PressBack();
        }
        for (int i = 0; i < keysUp.Count; i++)
        {
            input.LiftKey(keysUp[i]);
        }
        input.Type(typed);
    }
}
