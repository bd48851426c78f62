namespace Chainline.Engine.Input;

/// <summary>What a key means to the game; the key map says which keys do each.</summary>
public enum InputAction
{
    Up,
    Down,
    Left,
    Right,

    /// <summary>Presses the board cell under the cursor while held; activates the focused button.</summary>
    Press,

    /// <summary>Backs out of the current screen or dialog; pauses a running game.</summary>
    Back,

    /// <summary>Pauses or resumes a running game.</summary>
    Pause,

    /// <summary>Moves the focus to the next button (the previous one with Shift).</summary>
    Next,

    /// <summary>Jumps to the first choice of a range (level 1 of the time trial).</summary>
    First,

    /// <summary>Jumps to the last choice of a range (the highest level reached).</summary>
    Last,
}
