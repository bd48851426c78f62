using System.Numerics;
using Chainline.Engine;

namespace Chainline.Shell;

/// <summary>
/// Makes an options button look like a switch that shows its state: the knob at the right end of a
/// coloured track when on, at the left end of a grey one when off, and the state's word in the other half.
/// </summary>
public sealed class OptionSwitch : Behaviour
{
    /// <summary>How far from the middle the knob and the word sit, in canvas units.</summary>
    public const float SIDE = 47f;

    public Func<bool> isOn = () => false;
    public UIImage? track;
    public Transform? knob;
    public Transform? word;
    public Color onColor = Color.white;
    public Color offColor = Color.white;

    /// <summary>Whether the switch shows on, as of its last frame.</summary>
    public bool shownOn { get; private set; }

    protected override void Start() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        bool on = isOn();
        shownOn = on;
        if (track is not null)
        {
            track.color = on ? onColor : offColor;
        }
        if (knob is not null)
        {
            knob.localPosition = new Vector3(on ? SIDE : -SIDE, knob.localPosition.Y, 0);
        }
        if (word is not null)
        {
            word.localPosition = new Vector3(on ? -SIDE / 2f - 4f : SIDE / 2f + 4f, word.localPosition.Y, 0);
        }
    }
}
