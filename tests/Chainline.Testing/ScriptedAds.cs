namespace Chainline.Testing;

/// <summary>An advertising service whose readiness and results a test decides.</summary>
public sealed class ScriptedAds : IAdvertising
{
    public bool isSupported { get; set; } = true;

    public bool ready { get; set; } = true;

    public AdResult result { get; set; } = AdResult.Finished;

    public List<string> shown { get; } = [];

    /// <summary>While set, a shown video keeps playing until <see cref="Finish"/>.</summary>
    public bool hold { get; set; }

    private Action<AdResult>? playing;

    public bool IsReady(string placement) => ready;

    public void Show(string placement, Action<AdResult> onResult)
    {
        shown.Add(placement);
        if (hold)
        {
            playing = onResult;
            return;
        }
        onResult(result);
    }

    /// <summary>Ends the held video with <paramref name="end"/>.</summary>
    public void Finish(AdResult end)
    {
        Action<AdResult> done = playing ?? throw new InvalidOperationException("No video is playing.");
        playing = null;
        done(end);
    }
}
