/*
 * Checks how a text field takes typing, pasting, backspace, enter and escape, and when it gains or
 * loses focus. The nested Prompt builds an engine with a canvas, one field and a menu Probe behind
 * it, then clicks the field to focus it. Type and Press each queue one input and run one frame, so
 * a test can read the field's text and the recorded events straight after the call.
 */
using System.Numerics;

namespace Chainline.Engine.Tests;

public class InputFieldTests
{
    private sealed class Prompt
    {
        public readonly GameEngine engine = TestEngine.Make();
        public readonly UIInputField field;
        public readonly Probe screenBehind;
        public readonly List<string> events = [];
        /// <summary>
        /// Counts the frames in which the menu's update could see the back key go down.
        /// </summary>
        public int backSeenBehind;

        public Prompt()
        {
            var canvas = new GameObject(engine, "Canvas");
            canvas.AddComponent<Canvas>();
            field = new GameObject(engine, "Input", canvas.transform).AddComponent<UIInputField>();
            // The field must cover (270, 480), where the constructor clicks, and must not reach
            // (10, 10), which a test uses as a place outside it.
            field.size = new Vector2(400, 80);
            field.onSubmit += t => events.Add("submit " + t);
            field.onCancel += () => events.Add("cancel");
            screenBehind = Probe.On(engine, "menu");
            screenBehind.onUpdate = _ => backSeenBehind += engine.Input.backKeyDown ? 1 : 0;
            // Focus by clicking the field, as a player does.
            engine.Input.PressPointer(new Vector2(270, 480));
            engine.Step(TestEngine.Frame);
            engine.Input.ReleasePointer(new Vector2(270, 480));
            engine.Step(TestEngine.Frame);
        }

        public void Type(string text)
        {
            engine.Input.Type(text);
            engine.Step(TestEngine.Frame);
        }

        public void Press(Key key)
        {
            engine.Input.PressKey(key);
            engine.Step(TestEngine.Frame);
        }
    }

    [Theory]
    [InlineData("Peña", "Peña")]
    [InlineData("Ñandú Óscar", "Ñandú Óscar")]
    [InlineData("tab\there", "tabhere")]
    [InlineData("line\nbreak\r", "linebreak")]
    [InlineData("bell\u0007", "bell")]
    [InlineData("evil\u202Egnp", "evilgnp")]
    [InlineData("zero\u200Bwidth", "zerowidth")]
    [InlineData("smile\U0001F600", "smile")]
    [InlineData("cafe\u0301", "café")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    [InlineData("ÁÉÍÓÚÁÉÍÓÚÁÉÍÓÚÁÉÍÓÚ", "ÁÉÍÓÚÁÉÍÓÚÁÉÍÓÚÁ")]
    public void Typing_takes_letters_refuses_control_and_invisible_characters_and_stops_at_sixteen(string typed, string expected)
    {
        var prompt = new Prompt();
        Assert.True(prompt.field.focused);

        // One character per frame, so the emoji arrives as two separate surrogate halves and
        // neither is kept. The combining accent U+0301 also comes alone, yet it ends up on the e
        // before it.
        foreach (char c in typed)
        {
            prompt.Type(c.ToString());
        }

        Assert.Equal(expected, prompt.field.text);
    }

    [Fact]
    public void Pasted_text_over_the_limit_is_cut_at_the_limit()
    {
        var prompt = new Prompt();
        prompt.field.text = "Player";

        prompt.Type("Constantinopla del Sur");

        // "Player" takes 6 of the 16 places, so the first 10 letters of the paste fit.
        Assert.Equal("PlayerConstantin", prompt.field.text);
    }

    /// <summary>
    /// Each row gives either text or a key. The bell character is refused, so that row expects
    /// "Player" and its selection untouched.
    /// </summary>
    [Theory]
    [InlineData("José", null, "José")]
    [InlineData(null, Key.Backspace, "")]
    [InlineData("\u0007", null, "Player")]
    public void A_selected_text_is_replaced_by_typing_or_cleared_by_backspace(string? typed, Key? key, string expected)
    {
        var prompt = new Prompt();
        prompt.field.text = "Player";
        prompt.field.selectAll = true;

        if (typed is not null)
        {
            prompt.Type(System.Text.RegularExpressions.Regex.Unescape(typed));
        }
        if (key is { } k)
        {
            prompt.Press(k);
        }

        Assert.Equal(expected, prompt.field.text);
        // Only an edit ends the selection: a refused character leaves it in place.
        Assert.Equal(expected == "Player", prompt.field.selectAll);
        prompt.Type("s");
        // The extra letter shows which state the field is in. A selection still in place is
        // replaced by "s", while after an edit the letter is appended: "José" becomes "Josés".
        Assert.Equal(expected == "Player" ? "s" : expected + "s", prompt.field.text);
    }

    [Fact]
    public void Backspace_removes_the_last_letter_whole()
    {
        var prompt = new Prompt();
        prompt.field.text = "Ana\U0001F600";
        var changes = new List<string>();
        // Attached after the text is set, so the list holds only the changes made by the keys
        // below.
        prompt.field.onValueChanged += changes.Add;

        prompt.Press(Key.Backspace);
        prompt.Press(Key.Backspace);
        prompt.Type("í");
        prompt.Press(Key.Backspace);
        prompt.Press(Key.Backspace);
        prompt.Press(Key.Backspace);
        // The text is already empty here, so this press raises no change: seven inputs give six
        // entries. The first press removed both halves of the emoji at once, leaving "Ana".
        prompt.Press(Key.Backspace);

        Assert.Equal(["Ana", "An", "Aní", "An", "A", ""], changes);
    }

    [Fact]
    public void Enter_submits_the_text_and_ends_the_editing()
    {
        var prompt = new Prompt();
        prompt.Type("Lucía");

        prompt.Press(Key.Enter);
        // The field has lost its focus, so this letter must not reach the text.
        prompt.Type("x");

        Assert.Equal(["submit Lucía"], prompt.events);
        Assert.False(prompt.field.focused);
        Assert.Equal("Lucía", prompt.field.text);
    }

    [Fact]
    public void Escape_cancels_and_the_screen_behind_does_not_see_the_back_key()
    {
        var prompt = new Prompt();
        prompt.Type("Jo");

        prompt.Press(Key.Escape);
        Assert.Equal(["cancel"], prompt.events);
        Assert.Equal(0, prompt.backSeenBehind);
        Assert.False(prompt.field.focused);

        // With no field focused, the same key now goes to the menu, and no second cancel is
        // raised.
        prompt.Press(Key.Escape);
        Assert.Equal(["cancel"], prompt.events);
        Assert.Equal(1, prompt.backSeenBehind);
    }

    [Fact]
    public void A_press_elsewhere_or_a_hidden_field_takes_no_typing()
    {
        var prompt = new Prompt();
        prompt.engine.Input.PressPointer(new Vector2(10, 10));
        prompt.engine.Step(TestEngine.Frame);
        prompt.Type("a");
        Assert.Equal("", prompt.field.text);

        // The press outside took the focus away, so it is given back directly before the field is
        // hidden. The next frame must then drop both the letter and the focus.
        prompt.engine.UI.Focus(prompt.field);
        prompt.field.gameObject.SetActive(false);
        prompt.Type("b");

        Assert.Equal("", prompt.field.text);
        Assert.Null(prompt.engine.UI.focusedField);
    }
}
