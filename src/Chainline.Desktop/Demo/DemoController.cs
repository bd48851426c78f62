using System.Numerics;
using Chainline.Engine;

namespace Chainline.Desktop.Demo;

/// <summary>
/// The demo's behaviour: the button throws a burst of sparks and pops the star, the text field greets,
/// the meter fills and empties, the hint pulses, and the back key is reported.
/// </summary>
public sealed class DemoController : Behaviour
{
    public ParticleEmitter emitter { get; set; } = null!;

    public GameObject star { get; set; } = null!;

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
        sound.PlayOneShot(pop);
        status.text = "Burst!";
        engine.Log.Info("Demo burst fired");
    }

    public void Greet(string name)
    {
        status.text = name.Trim().Length == 0 ? "Type a name first" : "¡Hola, " + name.Trim() + "!";
        engine.Log.Info("Demo name submitted");
    }

    protected internal override void Update()
    {
        float t = engine.Time.time;
        meter.fillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        hint.alpha = 0.55f + 0.45f * MathF.Sin(t * 3f);
        if (engine.Input.backKeyDown)
        {
            engine.Input.ConsumeBack();
            status.text = "Back key pressed";
            engine.Log.Info("Back key pressed");
        }
    }

    protected internal override void OnApplicationPause(bool pause) =>
        engine.Log.Info(pause ? "Demo paused" : "Demo resumed");
}
