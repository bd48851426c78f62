/*
 * Drives one PlayerNamePromptModal inside a ShellWorld that is built anew for each test case. Open
 * shows the prompt with callbacks that record submitted names and count cancellations; the tests
 * then submit, hide or press keys, step the world and read those records. The world must be
 * stepped after a hide before the closed state or the cancel count is checked.
 */
using Chainline.Engine;
using Chainline.Online;
using Chainline.Scenes;
using Chainline.Tests.Shell;

namespace Chainline.Tests.OnlineViews;

public sealed class PlayerNamePromptTests : IDisposable
{
    private readonly ShellWorld world = new();
    private readonly PlayerNamePromptModal prompt;
    private readonly List<string> submitted = [];
    private int cancelled;

    public PlayerNamePromptTests()
    {
        prompt = Dialogs.NamePrompt(new GameObject(world.engine, "Canvas"));
    }

    public void Dispose() => world.Dispose();

    private UIInputField Field => prompt.input!;

    /// <summary>
    /// The submit action hides the prompt itself, so tests that submit also prove that such a hide
    /// is not counted as a cancellation.
    /// </summary>
    private void Open(string? defaultName) =>
        prompt.ShowAndPrompt(defaultName, name =>
        {
            submitted.Add(name);
            prompt.Hide();
        }, () => cancelled++);

    [Theory]
    [InlineData("Ana", null, "Ana", "Ana")]
    [InlineData("   ", null, "Player", "Player")]
    [InlineData(null, null, "Player", "Player")]
    [InlineData("Ana", "", "Ana", "Ana")]
    [InlineData("Ana", "  Bo ", "Ana", "  Bo ")]
    [InlineData("", " ", "Player", " ")]
    public void Submitting_passes_the_typed_text_as_typed_or_the_default_when_the_field_is_empty(string? defaultName, string? typed, string shown, string expected)
    {
        Open(defaultName);
        Assert.Equal(shown, prompt.input!.text);
        // Null leaves the default standing in the field, while "" clears it: default "Ana" with ""
        // typed still submits "Ana", yet a typed " " goes through as one space.
        if (typed is not null)
        {
            Field.text = typed;
        }

        prompt.Submit();
        world.Seconds(0.3f);

        Assert.Equal([expected], submitted);
        Assert.Equal(0, cancelled);
        Assert.False(prompt.show);
        Assert.False(prompt.gameObject.activeSelfFlag);
        Assert.Equal("Player", prompt.defaultValue);
        Assert.Null(prompt.onSubmit);
    }

    [Fact]
    public void Closing_without_a_submission_calls_the_cancel_action_once_and_forgets_the_prompt()
    {
        Open("Ana");
        world.Seconds(0.7f);
        prompt.Hide();
        world.Seconds(0.3f);

        Assert.Equal(1, cancelled);
        Assert.Empty(submitted);
        Assert.Equal("Player", prompt.defaultValue);
        // The closed prompt holds no submit action any more, so this call records nothing.
        prompt.Submit();
        Assert.Empty(submitted);
        Open(" ");
        Assert.Equal("Player", Field.text);
    }

    [Fact]
    public void Enter_in_the_field_submits_even_on_the_prompts_first_frame_and_Escape_cancels()
    {
        Open("Ana");
        Assert.True(Field.focused);
        // The default opens selected, so the typed letter replaces it.
        world.engine.Input.Type("x");
        world.engine.Input.PressKey(Key.Enter);
        world.Frames(1);
        Assert.Equal(["x"], submitted);

        world.Seconds(0.3f);
        Open("Ana");
        world.Frames(2);
        world.engine.Input.PressBack();
        world.Frames(1);
        world.Seconds(0.3f);
        // The single count comes from Escape; the earlier round ended by Enter and added none.
        Assert.Equal(1, cancelled);
        Assert.Single(submitted);
    }
}
