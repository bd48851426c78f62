using System.Globalization;
using System.Numerics;
using Chainline.Board;
using Chainline.Controller;
using Chainline.Engine;
using Chainline.Settings;
using Chainline.Shell;

namespace Chainline.Gameplay;

/// <summary>
/// The in-game display: score, clock, level caption, hammer indicator, bonus meter, the pop-out text, a
/// white flash, a black cover and the pause menu. The game manager says what changed; every frame the
/// display eases its animated values toward their targets, paused or not.
/// </summary>
public sealed class UI : ObjectInstance
{
    private static readonly Color White = new(1, 1, 1, 1);

    /// <summary>The brightest a flash gets with reduced motion: a gentle brightening, not a blink.</summary>
    private const float REDUCED_FLASH_PEAK = 0.35f;

    /// <summary>
    /// Peak of a flash that is still brightening, used only with reduced motion; 0 means no rise is
    /// pending and Update may fade the flash out.
    /// </summary>
    private float flashRise;
    private static readonly Color Black = new(0, 0, 0, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    // Links from the scene description.
    public UIText? scoreField;
    public UIText? timeField;
    public UIText? levelField;
    public Text3D? bonusField;

    /// <summary>Keeps the pop-out text out of sight (its text stays): the results screen tells the same.</summary>
    public bool bonusTextHidden;
    public UIText? hammerCounter;
    public CanvasGroup? hammersIndicator;
    public GameObject? menu;
    public HintPointer? hintPointer;
    public LocalizedText? toggleSoundButton;

    /// <summary>
    /// Starts true, and Awake makes the cover opaque, so the game stays hidden until FadeIn is
    /// called.
    /// </summary>
    public bool fadeToBlack = true;
    public bool inMenu;
    public UIImage? flash;
    public UIImage? black;
    public UIImage? bonusMeter;
    public int hammers;
    public float scoreBackSpeed = 0.2f;
    public float targetBonus;
    public Color targetBonusColor = Green;
    public bool bonusTextPermanent;


    protected override void Awake()
    {
        flash ??= transform.Find("Flash")?.gameObject.GetComponent<UIImage>();
        black ??= transform.Find("Black")?.gameObject.GetComponent<UIImage>();
        bonusMeter ??= transform.Find("Indicators/BonusMeter")?.gameObject.GetComponent<UIImage>();
        if (black is not null)
        {
            black.color = Black;
        }
        if (bonusField is not null)
        {
            // Goes through Text3D's setter, which also stores the colour, so the text starts
            // transparent whichever of the two objects wakes first.
            bonusField.color = new Color(0, 0, 0, 0);
        }
        if (bonusMeter is not null)
        {
            bonusMeter.transform.localScale = new Vector3(0, 1, 1);
        }
        UpdateToggleSoundButton();
    }

    protected override void Update()
    {
        float f = deltaTime;

        if (hammersIndicator is not null)
        {
            // Only the opacity follows the count here: a full fade takes 1 / 0.2 = 5 units of
            // deltaTime, and clamping keeps alpha within 0 to 1.
            if (hammers > 0 && hammersIndicator.alpha < 1f)
            {
                hammersIndicator.alpha = MathF.Min(1f, hammersIndicator.alpha + 0.2f * f);
            }
            else if (hammers <= 0 && hammersIndicator.alpha > 0f)
            {
                hammersIndicator.alpha = MathF.Max(0f, hammersIndicator.alpha - 0.2f * f);
            }
        }

        if (flash is not null && flashRise > 0f)
        {
            // Reduced motion: the flash fades in before it fades out, so nothing blinks.
            float risen = MathF.Min(flashRise, flash.color.a + 0.04f * f);
            flash.color = flash.color.WithAlpha(risen);
            // Reaching the peak clears flashRise, which lets the fade-out branch take over on the
            // next Update. From 0 to 0.35 at 0.04 per unit takes 8.75 units of deltaTime, and the
            // way back at 0.08 about half that.
            if (risen >= flashRise)
            {
                flashRise = 0f;
            }
        }
        else if (flash is not null && flash.color.a > 0f)
        {
            // Opacities stop at 0: a colour below it means nothing to the renderer.
            flash.color = flash.color.WithAlpha(MathF.Max(0f, flash.color.a - 0.08f * f));
        }

        if (black is not null)
        {
            float a = black.color.a;
            if (fadeToBlack || inMenu)
            {
                // The menu wins over fadeToBlack: while it is open the cover heads for half shade,
                // and once it closes the cover goes on to full black or back to clear, as
                // fadeToBlack says.
                float target = inMenu ? 0.5f : 1f;
                if (a < target)
                {
                    a = MathF.Min(target, a + (inMenu ? 0.03f : 0.01f) * f);
                }
                else if (inMenu && a > target)
                {
                    // A pause taken while the opening cover is still down lifts it to the menu's half shade.
                    a = MathF.Max(target, a - 0.03f * f);
                }
            }
            else if (a > 0f)
            {
                a = MathF.Max(0f, a - 0.03f * f);
            }
            black.color = black.color.WithAlpha(a);
            // The cover catches the pointer while it hides the game, so nothing below reacts to it.
            black.raycastTarget = a > 0.05f && !inMenu;
        }

        // Checked before the opacity logic, which would otherwise switch the object on again while
        // a bonus is running.
        if (bonusField is not null && bonusTextHidden)
        {
            bonusField.gameObject.SetActive(false);
        }
        else if (bonusField is not null)
        {
            // The opacity grows with the bonus: 40 gives 0.2, and from 120 on it stays at 0.6. A
            // permanent text ignores the bonus.
            float a = bonusTextPermanent ? 1f : MathF.Min(0.6f, targetBonus * 0.005f);
            Color target = targetBonusColor;
            if (PlayerOptions.current.highContrast)
            {
                // The designed half-see-through bonus and the pure red warnings are too faint on the
                // darkened world: the text goes opaque and its colour just light enough to read.
                a = bonusTextPermanent ? 1f : MathF.Min(1f, targetBonus * 0.005f / 0.6f);
                // Only the local easing target is adjusted; targetBonusColor keeps the requested
                // colour, so switching high contrast off brings it back.
                if (Contrast.Ratio(target, ContrastKeeper.WorldBehindText) < Contrast.MIN_TEXT_RATIO)
                {
                    target = ContrastKeeper.Readable(target, ContrastKeeper.WorldBehindText);
                }
            }
            // Tests the target opacity, not the current one, so a text whose bonus drops to 2 or
            // less (without high contrast) is switched off at once and does not fade.
            if (a > 0.01f)
            {
                if (!bonusField.gameObject.activeSelfFlag)
                {
                    bonusField.gameObject.SetActive(true);
                }
                Color c = bonusField.color;
                c = new Color(
                    FrameEase.AtRate(c.r, target.r, 0.05f, f),
                    FrameEase.AtRate(c.g, target.g, 0.05f, f),
                    FrameEase.AtRate(c.b, target.b, 0.05f, f),
                    FrameEase.AtRate(c.a, a, 0.2f, f));
                bonusField.color = c;
                // The size fills up sooner than the opacity: a bonus of 10 gives 0.5, and 24
                // already reaches the limit of 1.2.
                float size = bonusTextPermanent ? 1.2f : MathF.Min(targetBonus * 0.05f, 1.2f);
                SizeToNormal(bonusField.transform, size, 0.2f, f);
            }
            else if (bonusField.gameObject.activeSelfFlag)
            {
                bonusField.gameObject.SetActive(false);
            }
        }

        if (hammersIndicator is not null)
        {
            SizeToNormal(hammersIndicator.transform, 1f, 0.2f, f);
        }
        if (timeField is not null)
        {
            SizeToNormal(timeField.transform, 1f, 0.2f, f);
        }
        if (scoreField is not null)
        {
            SizeToNormal(scoreField.transform, 1f, scoreBackSpeed, f);
        }
    }

    /// <summary>
    /// Eases a uniform scale toward its resting size, reading X as the current value and writing it
    /// to Y as well. Reduced motion jumps straight to the resting size. A step of 0.001 or less is
    /// not written, so the transform is left alone once it has settled.
    /// </summary>
    private static void SizeToNormal(Transform target, float defaultScale, float speed, float f)
    {
        float current = target.localScale.X;
        float s = PlayerOptions.current.reducedMotion ? defaultScale : FrameEase.AtRate(current, defaultScale, speed, f);
        if (MathF.Abs(s - current) > 0.001f)
        {
            target.localScale = new Vector3(s, s, 1f);
        }
    }

    /// <summary>
    /// The world point under the counter an item adds to (hammers, clock, score), wherever the window's
    /// shape has put it; none without a camera or a counter.
    /// </summary>
    public Vector2? ItemLanding(GameItemType type)
    {
        UIElement? counter = type switch
        {
            GameItemType.THOR_HAMMER => hammerCounter,
            GameItemType.TIME => timeField,
            _ => scoreField,
        };
        Transform? at = type switch
        {
            GameItemType.THOR_HAMMER => hammersIndicator?.transform,
            GameItemType.TIME => timeField?.transform.parent,
            _ => scoreField?.transform,
        };
        if (counter?.canvas is not { } canvas || at is null || engine.mainCamera is not { } cam)
        {
            return null;
        }
        Vector3 p = at.position;
        Vector2 screen = canvas.CanvasToScreen(new Vector2(p.X, p.Y));
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(world.X, world.Y);
    }

    public void Enable() => SetHudVisible(true);

    public void Disable() => SetHudVisible(false);

    /// <summary>
    /// Covers the score, clock and hammer indicator only; the level caption, bonus meter, pop-out
    /// text and covers keep their state.
    /// </summary>
    private void SetHudVisible(bool visible)
    {
        scoreField?.gameObject.SetActive(visible);
        timeField?.gameObject.SetActive(visible);
        hammersIndicator?.gameObject.SetActive(visible);
    }

    public void UpdateScore(int score)
    {
        if (scoreField is not null)
        {
            scoreField.text = score.ToString("N0", GameFormat.Culture);
        }
    }

    public void UpdateTime(string time)
    {
        // The clock is written every frame; only a changed text is stored (the renderer rebuilds on change).
        if (timeField is not null && timeField.text != time)
        {
            timeField.text = time;
        }
    }

    public void UpdateLevel(int level)
    {
        if (levelField is not null)
        {
            levelField.text = string.Format(GameFormat.Culture, LocalizationManager.T("gameui_level"), level);
        }
    }

    public void UpdateHammers(int count)
    {
        // Update reads this count to fade the indicator in above zero and out at zero, so it is
        // stored even when there is no counter text.
        hammers = count;
        if (hammerCounter is not null)
        {
            hammerCounter.text = "x" + count.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Flash() => StartFlash(1f);

    public void SoftFlash() => StartFlash(0.3f);

    /// <summary>
    /// Normally sets the opacity straight to the peak and leaves the fading to Update. With reduced
    /// motion it only records a capped peak for Update to climb to: Flash gets 0.35, while
    /// SoftFlash keeps its 0.3.
    /// </summary>
    private void StartFlash(float peak)
    {
        if (flash is null)
        {
            return;
        }
        if (PlayerOptions.current.reducedMotion)
        {
            flashRise = MathF.Min(peak, REDUCED_FLASH_PEAK);
            return;
        }
        flash.color = White.WithAlpha(peak);
    }

    public void PopOutHammerCounter()
    {
        if (hammersIndicator is not null && !PlayerOptions.current.reducedMotion)
        {
            hammersIndicator.transform.localScale = new Vector3(2, 2, 1);
        }
    }

    public void PopOutTimer()
    {
        if (timeField is not null && !PlayerOptions.current.reducedMotion)
        {
            timeField.transform.localScale = new Vector3(2, 2, 1);
        }
    }

    public void PopOutScore(float amount, float backSpeed)
    {
        // Stays in force until the next call, since Update uses it for the whole way back; a
        // backSpeed of 1 gives the 0.2 the field starts with.
        scoreBackSpeed = backSpeed * 0.2f;
        if (scoreField is not null && !PlayerOptions.current.reducedMotion)
        {
            float s = 1f + amount;
            scoreField.transform.localScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>
    /// Starts the text white, opaque and at zero size, and Update then grows it and shifts it to
    /// the given colour. Unless permanent is set, its visibility depends on targetBonus, so it
    /// needs a bonus from SetBonusMeter to stay on screen.
    /// </summary>
    public void PopOutText(string text, Color color, bool permanent)
    {
        if (bonusField is not null)
        {
            bonusField.text = text;
            bonusField.color = White;
            bonusField.transform.localScale = new Vector3(0, 0, 1);
        }
        targetBonusColor = color;
        bonusTextPermanent = permanent;
    }

    public void SetBonusMeter(float num, float max)
    {
        if (bonusMeter is not null)
        {
            // The floor of 1 under max prevents a division by zero, and a bonus beyond max leaves
            // the bar full: 150 of 300 gives 0.5, 400 of 300 gives 1.
            bonusMeter.transform.localScale = new Vector3(MathF.Min(1f, num / MathF.Max(1f, max)), 1, 1);
        }
        // Keeps the raw amount, not the bar's fraction, because the text's opacity and size are
        // worked out from it.
        targetBonus = num;
    }

    public void ShowHint(GridSelection selection) => hintPointer?.Show(selection);

    public void HideHint() => hintPointer?.Stop();

    public void FadeIn() => fadeToBlack = false;

    public void FadeOut()
    {
        fadeToBlack = true;
        // An open menu would hold the cover at half shade, so it has to close for the screen to
        // reach black.
        HideMenu();
    }

    public void ShowMenu()
    {
        inMenu = true;
        menu?.SetActive(true);
    }

    public void HideMenu()
    {
        inMenu = false;
        menu?.SetActive(false);
    }

    /// <summary>
    /// Shows the present sound state, not the action a press would take. The label does not follow
    /// SoundHandler.muted by itself, so call this after changing it; LocalizationUpdated comes
    /// after the new key is set so that it works from that key.
    /// </summary>
    public void UpdateToggleSoundButton()
    {
        if (toggleSoundButton is null)
        {
            return;
        }
        toggleSoundButton.keyString = SoundHandler.muted ? "gamemenu_soundoff" : "gamemenu_soundon";
        toggleSoundButton.LocalizationUpdated();
    }
}
