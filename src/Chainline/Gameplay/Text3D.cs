/*
 * Splits an assigned string into a main line and an optional enlarged line, writes each to a front
 * mesh and its shadow, and spaces the two lines by their character sizes. Setting text does the
 * parsing, sizing and placing in one pass, while setting color tints the front meshes and hands
 * only the opacity on to the shadows. Awake looks up unassigned meshes by child name and then
 * applies the stored colour.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Chainline.Engine;

namespace Chainline.Gameplay;

/// <summary>
/// The pop-out text: drawn twice, in front and as a shadow. A trailing "&lt;size=N&gt;…&lt;/size&gt;" part
/// (the bonus multiplier, "x3") is shown as a second, larger line; it is the only markup understood, and
/// only game texts come here, never names typed by players.
/// </summary>
public sealed partial class Text3D : ObjectInstance
{
    /// <summary>Line height of the large part relative to the normal text for a size of 100.</summary>
    private const float LargeFactorPer100 = 1.9f;

    public TextMesh? foreground;
    public TextMesh? shadow;
    public TextMesh? foregroundLarge;
    public TextMesh? shadowLarge;
    public Color currentColor = new(1, 1, 1, 1);
    private string rawText = "";

    /// <summary>
    /// Singleline lets the dot cross line breaks, so the main part may span several lines, and the
    /// optional \n keeps the break before the tail out of it. "COMBO", a line break and a size-80
    /// tail around "x3" give main "COMBO", size 80 and large "x3".
    /// </summary>
    [GeneratedRegex(@"^(?<main>.*?)\n?<size=(?<size>\d+)>(?<large>.*?)</size>\s*$", RegexOptions.Singleline)]
    private static partial Regex SizedTail();

    protected override void Awake()
    {
        foreground ??= transform.Find("Front")?.gameObject.GetComponent<TextMesh>();
        shadow ??= transform.Find("Shadow")?.gameObject.GetComponent<TextMesh>();
        foregroundLarge ??= transform.Find("FrontLarge")?.gameObject.GetComponent<TextMesh>();
        shadowLarge ??= transform.Find("ShadowLarge")?.gameObject.GetComponent<TextMesh>();
        // Runs the setter again now that the meshes are known, since a colour set before that
        // reached only currentColor.
        color = currentColor;
    }

    public string text
    {
        get => rawText;
        set
        {
            rawText = value ?? "";
            string main = rawText;
            string large = "";
            float largeSize = 0f;
            Match m = SizedTail().Match(rawText);
            if (m.Success)
            {
                main = m.Groups["main"].Value;
                large = m.Groups["large"].Value;
                // A number too big for an int falls back to 100.
                largeSize = int.TryParse(m.Groups["size"].Value, out int n) ? n : 100;
            }
            SetText(foreground, shadow, main);
            SetText(foregroundLarge, shadowLarge, large);
            if (foreground is not null && foregroundLarge is not null)
            {
                // Size 80 gives 1.9 * 80 / 100 = 1.52 times the normal character size; without a
                // tail largeSize is 0, and so is the result.
                foregroundLarge.characterSize = foreground.characterSize * LargeFactorPer100 * largeSize / 100f;
                if (shadowLarge is not null)
                {
                    shadowLarge.characterSize = foregroundLarge.characterSize;
                }
                // The large line sits below the main text; with no main text it takes the middle.
                float drop = main.Length == 0 ? 0f : foreground.characterSize * 0.5f + foregroundLarge.characterSize * 0.55f;
                MoveLine(foregroundLarge, -drop);
                MoveLine(shadowLarge, -drop);
                float lift = large.Length == 0 ? 0f : foregroundLarge.characterSize * 0.35f;
                MoveLine(foreground, lift);
                MoveLine(shadow, lift);
            }
        }
    }

    public Color color
    {
        get => currentColor;
        set
        {
            if (foreground is not null)
            {
                foreground.color = value;
                if (foregroundLarge is not null)
                {
                    foregroundLarge.color = value;
                }
                if (shadow is not null)
                {
                    shadow.color = shadow.color.WithAlpha(value.a);
                }
                if (shadowLarge is not null)
                {
                    shadowLarge.color = shadowLarge.color.WithAlpha(value.a);
                }
            }
            currentColor = value;
        }
    }

    private static void SetText(TextMesh? front, TextMesh? back, string value)
    {
        if (front is not null)
        {
            front.text = value;
        }
        if (back is not null)
        {
            back.text = value;
        }
    }

    /// <summary>
    /// Each mesh's local Y from before its first move. Offsets are added to this and not to the
    /// current position, so repeated text changes do not make the lines drift.
    /// </summary>
    private readonly Dictionary<TextMesh, float> baseY = [];

    private void MoveLine(TextMesh? mesh, float offset)
    {
        if (mesh is null)
        {
            return;
        }
        if (!baseY.TryGetValue(mesh, out float y))
        {
            y = mesh.transform.localPosition.Y;
            baseY[mesh] = y;
        }
        Vector3 p = mesh.transform.localPosition;
        mesh.transform.localPosition = new Vector3(p.X, y + offset, p.Z);
    }
}
