namespace Chainline.Engine.Services;

/// <summary>How a rewarded or interstitial video ended.</summary>
public enum AdResult
{
    Finished,
    Skipped,
    Failed,
}
