using Chainline.Engine;

namespace Chainline.Platform;

/// <summary>
/// The desktop's stand-in for video advertising: a full-window intermission of a few seconds with a skip
/// button. Watching to the end reports finished, the skip button reports skipped. Turned off by a setting,
/// the service answers "not supported" and the game carries on without videos. The scene builders make the
/// screen; this only plays it.
/// </summary>
public sealed class IntermissionAds : IAdvertising
{
    public const float DURATION = 5f;

    private readonly GameEngine engine;
    private readonly Func<string, IntermissionView> buildScreen;
    private GameObject? showing;

    /// <param name="buildScreen">Makes the screen for a placement ("video", "rewardedVideo").</param>
    public IntermissionAds(GameEngine engine, bool enabled, Func<string, IntermissionView> buildScreen)
    {
        this.engine = engine;
        this.buildScreen = buildScreen;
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
        IntermissionView view = buildScreen(placement);
        GameObject canvas = view.root;
        // It plays across the scene change that follows a game.
        engine.DontDestroyOnLoad(canvas);
        showing = canvas;
        var runner = canvas.AddComponent(new IntermissionRunner { countdown = view.countdown, duration = DURATION });
        view.skip.onClick += () => runner.Finish(AdResult.Skipped);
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
