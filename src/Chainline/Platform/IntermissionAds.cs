using System.Numerics;
using Chainline.Engine;
using Chainline.Scenes;
using Chainline.Shell;

namespace Chainline.Platform;

/// <summary>
/// The desktop's stand-in for video advertising: a full-window intermission of a few seconds with a skip
/// button. Watching to the end reports finished, the skip button reports skipped. Turned off by a setting,
/// the service answers "not supported" and the game carries on without videos.
/// </summary>
public sealed class IntermissionAds : IAdvertising
{
    public const float DURATION = 5f;

    private readonly GameEngine engine;
    private GameObject? showing;

    public IntermissionAds(GameEngine engine, bool enabled)
    {
        this.engine = engine;
        isSupported = enabled;
    }

    public bool isSupported { get; }

    public bool IsReady(string placement) => isSupported && showing is null;

    public void Show(string placement, Action<AdResult> onResult)
    {
        if (!IsReady(placement))
        {
            onResult(AdResult.Failed);
            return;
        }
        GameObject canvas = Ui.Canvas(engine, "Intermission", 1000);
        engine.DontDestroyOnLoad(canvas);
        showing = canvas;
        // Opaque: nothing of the game or the offer behind it may show through.
        Ui.FullScreen(canvas, "Backdrop", new Color(0.06f, 0.08f, 0.16f, 1f), catchesPointer: true);
        Ui.Image(canvas, "Logo", 0, 220, 560, 280, "ui/logo");
        Ui.Text(canvas, "Title", 0, -10, 640, 80, LocalizationManager.T("intermission_title"), 44, Ui.Colors.Paper, weight: FontWeight.Bold);
        if (placement == "rewardedVideo")
        {
            Ui.Text(canvas, "Reward", 0, -80, 600, 60, LocalizationManager.T("intermission_reward"), 30, Ui.Colors.Paper, wrap: true);
        }
        UIText countdown = Ui.Text(canvas, "Countdown", 0, -170, 400, 80, "", 60, Ui.Colors.Highlight, weight: FontWeight.Bold);
        var runner = canvas.AddComponent(new IntermissionRunner { countdown = countdown, duration = DURATION });
        Ui.Button(canvas, "Skip", 0, -300, 320, 110, LocalizationManager.T("intermission_skip"), Ui.Colors.Muted, () => runner.Finish(AdResult.Skipped));
        runner.done = result =>
        {
            showing = null;
            engine.Destroy(canvas);
            onResult(result);
        };
    }

    /// <summary>Counts the intermission down in real time, so a paused game does not freeze it.</summary>
    private sealed class IntermissionRunner : Behaviour
    {
        public UIText? countdown;
        public float duration;
        public Action<AdResult>? done;
        private float elapsed;

        protected override void Update()
        {
            // The intermission covers the whole window, so the back key is its skip button.
            if (engine.Input.backKeyDown)
            {
                engine.Input.ConsumeBack();
                Finish(AdResult.Skipped);
                return;
            }
            elapsed += engine.Time.unscaledDeltaTime;
            if (countdown is not null)
            {
                countdown.text = Math.Max(0, (int)MathF.Ceiling(duration - elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            if (elapsed >= duration)
            {
                Finish(AdResult.Finished);
            }
        }

        public void Finish(AdResult result)
        {
            Action<AdResult>? callback = done;
            done = null;
            callback?.Invoke(result);
        }
    }
}
