namespace Chainline.Engine.Services;

/// <summary>The advertising service: is it supported, is a placement ready, show one.</summary>
public interface IAdvertising
{
    bool isSupported { get; }

    bool IsReady(string placement);

    void Show(string placement, Action<AdResult> onResult);
}
