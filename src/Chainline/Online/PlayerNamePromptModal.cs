using Chainline.Engine;
using Chainline.Shell;

namespace Chainline.Online;

/// <summary>
/// Asks the player for the name shown online. Submitting calls the submit action with the typed text (as
/// typed, blanks kept) or, when the field is empty, the default name; closing without submitting calls the
/// cancel action. The submit action closes the prompt.
/// </summary>
public sealed class PlayerNamePromptModal : Modal
{
    private const string DEFAULT_NAME = "Player";

    public UIInputField? input;

    /// <summary>The line under the title that says where the name is shown; linked by the scene description.</summary>
    public LocalizedText? hint;

    public string defaultValue = DEFAULT_NAME;
    public Action<string>? onSubmit;
    public Action? onCancel;

    protected override void Start() => BindInput();

    // Also bound when the prompt opens: an inactive prompt's first frame comes after the field has
    // already taken that frame's keys, and an Enter typed then must still submit.
    private void BindInput()
    {
        input ??= gameObject.GetComponentInChildren<UIInputField>();
        if (input is not null)
        {
            input.onSubmit -= SubmitFromField;
            input.onSubmit += SubmitFromField;
            input.onCancel -= Hide;
            input.onCancel += Hide;
        }
    }

    private void SubmitFromField(string _) => Submit();

    /// <param name="online">
    /// The score goes to an online leaderboard: the prompt says other players will see the name. Without
    /// a service set up it says the name is kept on this computer, since no leaderboard will show it.
    /// </param>
    public void ShowAndPrompt(string? defaultName, Action<string> submit, Action? cancel, bool online = true)
    {
        BindInput();
        if (hint is not null)
        {
            hint.keyString = online ? "nameprompt_text" : "nameprompt_text_local";
            hint.LocalizationUpdated();
        }
        if (!string.IsNullOrWhiteSpace(defaultName))
        {
            defaultValue = defaultName;
        }
        if (input is not null)
        {
            input.text = defaultValue;
            // The default is selected, so a player who types replaces it instead of adding to it.
            input.selectAll = true;
            input.placeholder = LocalizationManager.T("nameprompt_placeholder");
            engine.UI.Focus(input);
        }
        onSubmit = submit;
        onCancel = cancel;
        Show();
    }

    /// <summary>The prompt's confirm control (and Enter in the field).</summary>
    public void Submit()
    {
        if (onSubmit is not null)
        {
            string typed = input?.text ?? "";
            Action<string> submit = onSubmit;
            string chosen = typed.Length > 0 ? typed : defaultValue;
            onSubmit = null;
            onCancel = null;
            defaultValue = DEFAULT_NAME;
            submit(chosen);
            return;
        }
        onSubmit = null;
        onCancel = null;
        defaultValue = DEFAULT_NAME;
    }

    protected override void OnHide()
    {
        Action? cancel = onCancel;
        onSubmit = null;
        onCancel = null;
        defaultValue = DEFAULT_NAME;
        cancel?.Invoke();
    }
}
