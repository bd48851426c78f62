using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>
/// Shows the text of <see cref="keyString"/> on the <see cref="UIText"/> of its object and refreshes it
/// after every language load. Until the first load the label keeps the text its scene gave it. Scene code
/// adds it with its key, <c>go.AddComponent(new LocalizedText("menu_play"))</c>, so the key is known
/// before the label first reads its text.
/// </summary>
public sealed class LocalizedText : Behaviour, LocalizedObject
{
    public LocalizedText()
    {
    }

    public LocalizedText(string keyString)
    {
        this.keyString = keyString;
    }

    /// <summary>The key of the text shown. After changing it, call <see cref="LocalizationUpdated"/>.</summary>
    public string keyString { get; set; } = "";

    /// <summary>The label the text goes to: the first UI text of this object.</summary>
    public UIText? label => gameObject.GetComponent<UIText>();

    public void LocalizationUpdated()
    {
        // A label whose key has not been set yet keeps its text rather than showing "()".
        if (destroyed || string.IsNullOrEmpty(keyString) || !LocalizationManager.IsReady())
        {
            return;
        }
        UIText? text = label;
        if (text is not null)
        {
            text.text = LocalizationManager.T(keyString);
        }
    }

    protected override void Awake()
    {
        LocalizationManager.register(this);
        LocalizationUpdated();
    }

    protected override void Start()
    {
        // Catches a key or a text component set after the label was added.
        LocalizationUpdated();
    }

    protected override void OnDestroy() => LocalizationManager.unregister(this);
}
