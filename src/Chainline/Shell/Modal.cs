using System.Numerics;
using Chainline.Engine;
using Chainline.Gameplay;
using Chainline.Settings;

namespace Chainline.Shell;

/// <summary>
/// The base of every dialog: it opens by growing from nothing with an elastic bounce and closes by
/// shrinking away, both in real time so dialogs work while the game is paused, and tells its subclass when
/// it has fully opened or closed. Showing while closing (or hiding while opening) reverses from the
/// current scale, and the skipped end hook is not called.
/// </summary>
public class Modal : ObjectInstance
{
    public const float ANIMATION_TIME = 0.6f;

    /// <summary>The dialog counts as open: from the start of <see cref="Show"/> to the start of <see cref="Hide"/>.</summary>
    public bool show;

    protected AudioSource? sound;

    /// <summary>The sound played when the dialog opens (set by the scene description).</summary>
    public AudioClip? openClip;

    protected override void Awake()
    {
        sound = GetComponent<AudioSource>();
        // Our transforms stay invertible, so the closed scale keeps z at 1 (depth has no meaning for a dialog).
        transform.localScale = new Vector3(0, 0, 1);
    }

    public void Show()
    {
        if (show)
        {
            return;
        }
        gameObject.SetActive(true);
        show = true;
        engine.Tweens.Stop(gameObject);
        // With reduced motion the dialog opens with a short plain growth instead of the bounce.
        if (PlayerOptions.current.reducedMotion)
        {
            engine.Tweens.ScaleTo(gameObject, new Vector3(1, 1, 1), 0.15f, Ease.Linear, realTime: true, onComplete: CompleteShow);
        }
        else
        {
            engine.Tweens.ScaleTo(gameObject, new Vector3(1, 1, 1), ANIMATION_TIME, Ease.OutElastic, realTime: true, onComplete: CompleteShow);
        }
        if (sound is not null && !SoundHandler.muted)
        {
            sound.PlayOneShot(openClip ?? sound.clip);
        }
    }

    public void Hide()
    {
        if (!show)
        {
            return;
        }
        show = false;
        engine.Tweens.Stop(gameObject);
        engine.Tweens.ScaleTo(gameObject, new Vector3(0, 0, 1), 0.2f, Ease.InQuad, realTime: true, onComplete: CompleteHide);
    }

    private void CompleteShow() => OnShow();

    private void CompleteHide()
    {
        gameObject.SetActive(false);
        OnHide();
    }

    /// <summary>The opening animation has finished.</summary>
    protected virtual void OnShow()
    {
    }

    /// <summary>The closing animation has finished and the dialog is inactive.</summary>
    protected virtual void OnHide()
    {
    }
}
