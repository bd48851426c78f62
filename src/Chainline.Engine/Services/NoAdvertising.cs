namespace Chainline.Engine.Services;

/// <summary>Advertising that does not exist on this machine.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public bool isSupported => false;

    public bool IsReady(string placement) => false;

    public void Show(string placement, Action<AdResult> onResult) => onResult(AdResult.Failed);
}
