namespace Chainline.Testing;

/// <summary>An advertising service whose readiness and results a test decides.</summary>
public sealed class ScriptedAds : IAdvertising
{
    public bool isSupported { get; set; } = true;

    public bool ready { get; set; } = true;

    public AdResult result { get; set; } = AdResult.Finished;

    public List<string> shown { get; } = [];

    public bool IsReady(string placement) => ready;

    public void Show(string placement, Action<AdResult> onResult)
    {
        shown.Add(placement);
        onResult(result);
    }
}
