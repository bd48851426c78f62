/*
 * Turns each report of a worked loop turn into running totals, and those totals into the text that
 * closes the result line. The constructor hooks Worked into the window; after that the measuring
 * thread switches counting on and off through Sample and finally calls Report. The flag and the
 * totals are therefore shared between threads, and one lock guards them. Turns and drawn frames
 * are counted apart: a turn that presented nothing still adds to the work figures but not to the
 * repainted share.
 */
using System.Globalization;
using Chainline.Desktop.Hosting;
using Chainline.Desktop.Rendering;

namespace Chainline.DrawMeasure;

/// <summary>
/// Counts, over the sampled span, what each drawn frame painted again (its share of the window) and why a
/// frame was painted whole, and how long each turn of the loop worked; the frames in the first second of
/// a level (the end-of-level transition) are also kept apart.
/// </summary>
public sealed class FrameTally
{
    /// <summary>A frame's work past this misses a 60 Hz frame.</summary>
    public const double FRAME_BUDGET = 1.0 / 60.0;

    private readonly object gate = new();
    private readonly GameWindow window;
    private readonly Func<bool> inTransition;
    /// <summary>
    /// Indexed by the enum's numeric value but sized by its number of names, so the causes must run
    /// from 0 without gaps or duplicates.
    /// </summary>
    private readonly int[] causes = new int[Enum.GetValues<WholeCause>().Length];
    private long lastDrawn;
    private int lastRasterisations;
    private int overRasterised;
    private int overWhole;
    private bool on;
    private int drawn;
    private double repainted;
    private int turns;
    private double heaviest;
    private int over;
    private int transitionTurns;
    private double transitionHeaviest;
    private int transitionOver;

    public FrameTally(GameWindow window, Func<bool> inTransition)
    {
        this.window = window;
        this.inTransition = inTransition;
        window.frameWorked = Worked;
    }

    public void Sample(bool sampling)
    {
        lock (gate)
        {
            on = sampling;
        }
    }

    private void Worked(double seconds)
    {
        // These comparisons run even while sampling is off, to keep the last values current.
        // Otherwise the first sampled turn would be charged with the pictures rasterised during
        // warm-up.
        long now = window.framesDrawn;
        bool painted = now != lastDrawn;
        lastDrawn = now;
        // Pictures rasterised on the spot, in the frame that needed them (not those made ahead).
        int rasterisations = window.sceneRenderer is { } r ? r.art.rasterisations - r.art.takenAhead : 0;
        bool rasterised = rasterisations != lastRasterisations;
        lastRasterisations = rasterisations;
        lock (gate)
        {
            if (!on)
            {
                return;
            }
            turns++;
            heaviest = Math.Max(heaviest, seconds);
            if (seconds > FRAME_BUDGET)
            {
                over++;
                if (rasterised)
                {
                    overRasterised++;
                }
                if (painted && window.sceneRenderer is { damage.IsWhole: true })
                {
                    overWhole++;
                }
            }
            if (inTransition())
            {
                transitionTurns++;
                transitionHeaviest = Math.Max(transitionHeaviest, seconds);
                if (seconds > FRAME_BUDGET)
                {
                    transitionOver++;
                }
            }
            if (!painted || window.sceneRenderer is not { } renderer)
            {
                return;
            }
            DamageRegions damage = renderer.damage;
            drawn++;
            // Adds up fractions, not areas, so a resized window does not skew the mean: frames
            // repainted at 25 % and 75 % sum to 1.0, which Report divides by 2 frames to give 50
            // %.
            repainted += damage.Window.Area > 0 ? (double)damage.Area / damage.Window.Area : 0;
            if (damage.IsWhole)
            {
                causes[(int)damage.cause]++;
            }
        }
    }

    public string Report()
    {
        lock (gate)
        {
            var inv = CultureInfo.InvariantCulture;
            string whole = string.Join(", ", Enum.GetValues<WholeCause>()
                .Select(c => (c == WholeCause.None ? "one change over all" : c.ToString().ToLowerInvariant()) + " " + causes[(int)c].ToString(inv)));
            // The two picture counts at the end are read from the renderer now and cover its whole
            // life, unlike the other figures, which stop with sampling.
            return string.Format(inv,
                "; repainted {0:F1} % a frame over {1} frames; painted whole: {2}; work heaviest {3:F1} ms, {4} of {5} over 16.7 ms ({9} painted whole, {10} making pictures); "
                + "first second of a level: heaviest {6:F1} ms, {7} of {8} over; pictures made {11}, {12} of them ahead of need",
                drawn > 0 ? 100 * repainted / drawn : 0, drawn, whole, heaviest * 1000, over, turns,
                transitionHeaviest * 1000, transitionOver, transitionTurns, overWhole, overRasterised,
                window.sceneRenderer?.art.rasterisations ?? 0, window.sceneRenderer?.art.takenAhead ?? 0);
        }
    }
}
