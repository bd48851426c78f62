using System.Numerics;
using Chainline.Engine;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Scenes;

/// <summary>
/// The intro's animation: the logo grows in with a bounce (the sound plays as it lands), holds, and the
/// menu is asked for. Its two events call the intro's operations, as an animation would.
/// </summary>
public sealed class IntroAnimation : Behaviour
{
    public const float SOUND_AT = 0.45f;
    public const float MENU_AT = 2.4f;

    public UIImage? logo;
    public IntroLogo? target;
    private float elapsed;
    private bool soundPlayed;
    private bool menuAsked;

    protected override void Start()
    {
        if (logo is not null && PlayerOptions.current.reducedMotion)
        {
            // Shown whole from the start; the sound and the menu keep their moments.
            logo.transform.localScale = new Vector3(1, 1, 1);
        }
        else if (logo is not null)
        {
            engine.Tweens.ScaleTo(logo.gameObject, new Vector3(1, 1, 1), 0.9f, Ease.OutElastic, realTime: true, delay: 0.15f);
        }
    }

    protected override void Update()
    {
        elapsed += engine.Time.unscaledDeltaTime;
        if (!soundPlayed && elapsed >= SOUND_AT)
        {
            soundPlayed = true;
            target?.Meow();
        }
        if (!menuAsked && (elapsed >= MENU_AT || engine.Input.GetMouseButtonDown(0) || engine.Input.GetActionDown(InputAction.Press)))
        {
            menuAsked = true;
            target?.GoToMenu();
        }
    }
}
