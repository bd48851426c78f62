using Chainline.Gameplay;

namespace Chainline.Replays;

/// <summary>
/// The results screen's "Watch replay" and "Export": they wake once this game's record is kept (a moment
/// after the end, when the last points have landed), and say what an export did on a line that fades
/// after a while.
/// </summary>
public sealed class ReplayButtons : Behaviour
{
    /// <summary>Real seconds a message stays.</summary>
    public const float MESSAGE_SECONDS = 6f;

    // Links from the scene description.
    public UIButton? watchButton;
    public UIButton? exportButton;
    public GameObject? message;
    public UIText? messageText;
    public Func<GameManager?> game = () => null;

    private double messageUntil;

    /// <summary>This game's kept record, once there is one.</summary>
    public KeptReplay? offered =>
        GameRecording.lastKept is { path: not null } kept && kept.game is not null && ReferenceEquals(kept.game, game()) ? kept : null;

    protected override void Update()
    {
        bool ready = offered is not null;
        Enable(watchButton, ready);
        Enable(exportButton, ready);
        if (message is { activeSelfFlag: true } shown && engine.Time.unscaledTimeAsDouble >= messageUntil)
        {
            shown.SetActive(false);
        }
    }

    public void Watch()
    {
        if (offered is { path: { } path })
        {
            Say(ReplayActions.Watch(engine, path));
        }
    }

    public void Export()
    {
        if (offered is { path: { } path })
        {
            Say(ReplayActions.Export(engine, path));
        }
    }

    private void Say(string? text)
    {
        if (text is null || message is null || messageText is null)
        {
            return;
        }
        messageText.text = text;
        message.SetActive(true);
        messageUntil = engine.Time.unscaledTimeAsDouble + MESSAGE_SECONDS;
    }

    private static void Enable(UIButton? button, bool on)
    {
        if (button is null || button.interactable == on)
        {
            return;
        }
        button.interactable = on;
        if (button.gameObject.GetComponent<UIImage>() is { } back)
        {
            back.alpha = on ? 1f : 0.45f;
        }
    }
}
