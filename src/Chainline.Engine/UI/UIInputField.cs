using System.Globalization;
using System.Text;

namespace Chainline.Engine.UI;

/// <summary>
/// A one-line text field: click to focus, type (accented letters included), Backspace deletes the last
/// letter, Enter submits, Escape cancels; both end the editing. Pasted text arrives as typed text. Control,
/// formatting and unpaired characters are never taken, so a name cannot carry line breaks, invisible marks
/// or direction overrides to other players' screens.
/// </summary>
public sealed class UIInputField : UIElement
{
    public UIInputField()
    {
        raycastTarget = true;
    }

    public string text { get; set; } = "";

    public string placeholder { get; set; } = "";

    /// <summary>Most characters typing can make the text hold (0: no limit).</summary>
    public int characterLimit { get; set; } = 16;

    public float fontSize { get; set; } = 40f;

    public bool focused { get; set; }

    public Color textColor { get; set; } = Color.black;

    /// <summary>Enter pressed while focused; receives the text.</summary>
    public event Action<string>? onSubmit;

    /// <summary>Escape pressed while focused.</summary>
    public event Action? onCancel;

    /// <summary>The text changed by typing.</summary>
    public event Action<string>? onValueChanged;

    /// <summary>Whether typing may put the character into a text field.</summary>
    public static bool IsAccepted(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        _ => true,
    };

    /// <summary>
    /// The whole text is selected: the first typed character replaces it and Backspace clears it, as a
    /// prefilled field does when it opens. Any edit ends the selection.
    /// </summary>
    public bool selectAll { get; set; }

    internal void HandleTyping(InputState input, UISystem ui)
    {
        bool changed = false;
        string typed = input.inputString;
        bool erasedSelection = false;
        if (selectAll && (input.GetKeyDown(Key.Backspace) || HasAccepted(typed)))
        {
            selectAll = false;
            erasedSelection = text.Length > 0;
            changed = erasedSelection;
            text = "";
        }
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (!IsAccepted(c))
            {
                continue;
            }
            string next = text + c;
            if (char.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
            {
                // A dead key may send the accent after its letter; joined, "e" + "´" is the one letter "é".
                next = next.Normalize(NormalizationForm.FormC);
            }
            if (characterLimit > 0 && next.Length > characterLimit)
            {
                break;
            }
            text = next;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0 && !erasedSelection)
        {
            text = WithoutLastLetter(text);
            changed = true;
        }
        if (changed)
        {
            onValueChanged?.Invoke(text);
        }
        if (input.GetKeyDown(Key.Enter))
        {
            // Enter is also the press key: it finished the typing, it must not press a button too.
            input.Consume(InputAction.Press);
            ui.Focus(null);
            onSubmit?.Invoke(text);
        }
        else if (input.backKeyDown)
        {
            // Taken here, so the screen behind the field does not also act on the back key.
            input.ConsumeBack();
            ui.Focus(null);
            onCancel?.Invoke();
        }
    }

    private bool HasAccepted(string typed)
    {
        foreach (char c in typed)
        {
            if (IsAccepted(c))
            {
                return true;
            }
        }
        return false;
    }

    // A letter may be more than one UTF-16 unit (a pair or a letter with its accents); it goes whole.
    private static string WithoutLastLetter(string s)
    {
        var info = new StringInfo(s);
        int letters = info.LengthInTextElements;
        return letters <= 1 ? "" : info.SubstringByTextElements(0, letters - 1);
    }
}
