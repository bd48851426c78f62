/*
 * Drives the demo scene's reactions once the scene builder has filled in its properties. Burst and
 * Greet are entry points for UI events, while Update eases the meter and watches the back key
 * every frame. Both paths report through Say, which rewrites the status line and restarts its
 * fade.
 */
using System.Numerics;
using Chainline.Engine;

namespace Chainline.Desktop.Demo;

/// <summary>
/// The demo's behaviour: the button throws a burst of sparks, pops the star, turns a block and sets the
/// meter to a new random level; the text field greets; each new status fades in; the back key is reported.
/// </summary>
public sealed class DemoController : Behaviour
{
    public ParticleEmitter emitter { get; set; } = null!;

    public GameObject star { get; set; } = null!;

    public GameObject turning { get; set; } = null!;

    /// <summary>
    /// The level Update moves the meter towards; Burst only changes this value, never the meter
    /// itself.
    /// </summary>
    private float meterTarget = 0.6f;

    public UIImage meter { get; set; } = null!;

    public CanvasGroup hint { get; set; } = null!;

    public UIText status { get; set; } = null!;

    public AudioSource sound { get; set; } = null!;

    public AudioClip pop { get; set; } = null!;

    public void Burst()
    {
        emitter.Emit(48);
        engine.Tweens.ScaleTo(star, new Vector3(1.6f, 1.6f, 1f), 0.5f, Ease.EaseOutElastic,
            onComplete: () => engine.Tweens.ScaleTo(star, Vector3.One, 0.3f, Ease.EaseInOutCirc));
        // The target is the current angle plus 90 degrees, so successive bursts keep turning the
        // block onwards.
        Vector3 turn = turning.transform.localEulerAngles;
        engine.Tweens.RotateTo(turning, turn + new Vector3(0, 0, 90f), 0.6f, Ease.EaseOutElastic);
        meterTarget = engine.Random.Range(0.1f, 1f);
        sound.PlayOneShot(pop);
        Say("Burst!");
        engine.Log.Info("Demo burst fired");
    }

    public void Greet(string name)
    {
        Say(name.Trim().Length == 0 ? "Type a name first" : "¡Hola, " + name.Trim() + "!");
        engine.Log.Info("Demo name submitted");
    }

    protected internal override void Start() => meter.fillAmount = meterTarget;

    protected internal override void Update()
    {
        float f = meter.fillAmount;
        if (MathF.Abs(meterTarget - f) > 0.002f)
        {
            // Covers a share of the remaining gap: at 1/60 s the share is 0.1, so 0.6 heading for
            // 1.0 becomes 0.64. The cap at 1 keeps a long frame from overshooting.
            meter.fillAmount = f + (meterTarget - f) * Math.Min(1f, engine.Time.deltaTime * 6f);
        }
        else
        {
            // Within 0.002 the meter snaps to the target, because proportional steps would only
            // creep closer.
            meter.fillAmount = meterTarget;
        }
        if (engine.Input.backKeyDown)
        {
            engine.Input.ConsumeBack();
            Say("Back key pressed");
            engine.Log.Info("Back key pressed");
        }
    }

    private void Say(string text)
    {
        status.text = text;
        // The fade runs up to 1, so alpha has to drop to 0 first or a hint already showing would
        // not visibly fade in.
        hint.alpha = 0f;
        engine.Tweens.FadeTo(hint.gameObject, 1f, 0.4f, Ease.EaseInQuad);
    }

    protected internal override void OnApplicationPause(bool pause) =>
        engine.Log.Info(pause ? "Demo paused" : "Demo resumed");
}
