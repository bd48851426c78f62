using System.Numerics;
using Chainline.Engine;
using Chainline.Settings;

namespace Chainline.Gameplay;

/// <summary>
/// The layered background: it scrolls downward as the score grows, each layer by an amount that depends
/// on its depth, easing toward the target so the scroll stays smooth.
/// </summary>
public sealed class BackgroundHandler : ObjectInstance
{
    public const float MID_Z = 6.63f;
    public const float PERSPECTIVE = 0.03f;

    private Transform? pane;
    private Transform[] items = [];
    private float[] origins = [];
    /// <summary>How long the menu's opening slide takes, in seconds of game time.</summary>
    public const float OPENING_SLIDE_SECONDS = 1f;

    // Closer than this to its target (a small fraction of a pixel), the background stops: a still screen
    // must not keep easing by invisible amounts, each of which would cost a redrawn frame.
    private const float REST = 0.0005f;

    private float position;
    private float currentPosition;
    private bool sliding;
    private float slideFrom;
    private float slideElapsed;
    private float slideLength;

    /// <summary>Set and cleared by the game manager: a paused game holds the background still.</summary>
    public bool pause;

    public float CurrentPosition => currentPosition;

    protected override void Awake()
    {
        pane = transform.Find("BackgroundPane");
        var layers = new List<Transform>();
        if (pane is not null)
        {
            foreach (Transform child in pane.Children)
            {
                if (child.gameObject.activeSelfFlag)
                {
                    layers.Add(child);
                }
            }
        }
        items = [.. layers];
        origins = new float[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            origins[i] = items[i].position.Y;
        }
        currentPosition = position + 2f;
        UpdateItems();
    }

    protected override void Update()
    {
        // With reduced motion the layers hold still rather than drift at their different speeds.
        if (pause || PlayerOptions.current.reducedMotion)
        {
            return;
        }
        if (sliding)
        {
            slideElapsed += engine.Time.deltaTime;
            float t = Math.Clamp(slideElapsed / slideLength, 0f, 1f);
            // Fast at first, settling gently, as the follow below does, but done in the time given.
            float u = 1f - t;
            currentPosition = slideFrom + (position - slideFrom) * (1f - u * u * u);
            sliding = t < 1f;
        }
        else if (MathF.Abs(position - currentPosition) < REST)
        {
            currentPosition = position;
        }
        else
        {
            currentPosition = FrameEase.AtRate(currentPosition, position, 0.003f, deltaTime);
        }
        UpdateItems();
    }

    private void UpdateItems()
    {
        for (int i = 0; i < items.Length; i++)
        {
            Vector3 p = items[i].position;
            float y = (origins[i] - currentPosition) / ((p.Z - MID_Z) * PERSPECTIVE + 1f);
            items[i].position = new Vector3(p.X, y, p.Z);
        }
    }

    /// <summary>
    /// Places the background at <paramref name="fromScore"/> and slides it to its target (set as usual
    /// with <see cref="UpdateFromScore"/>) over <paramref name="seconds"/>.
    /// </summary>
    public void SlideIn(int fromScore, float seconds)
    {
        UpdateFromScore(fromScore, true);
        slideFrom = currentPosition;
        slideElapsed = 0f;
        slideLength = Math.Max(1e-3f, seconds);
        sliding = true;
    }

    /// <summary>
    /// Puts the layers where <paramref name="score"/> has them, this frame and with no slide: the menu's
    /// opening under reduced motion, where the layers would otherwise hold wherever they were built.
    /// </summary>
    public void PlaceAt(int score)
    {
        UpdateFromScore(score, true);
        sliding = false;
        UpdateItems();
    }

    /// <summary>The scroll target follows the score: one world unit per 18000 points at the middle depth.</summary>
    public void UpdateFromScore(int score, bool instant)
    {
        position = score / 18000f;
        if (instant)
        {
            currentPosition = position;
        }
    }
}
