using Chainline.Desktop.Rendering;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

/// <summary>
/// The composed frame is painted with the game's own two shaders instead of Raylib's default one, only to
/// make each pixel cheaper: the same board, a game at level 10 after its opening, must come out the same
/// pixel for pixel with either (text, pictures, the graded sky, flat fills and rounded rectangles).
/// </summary>
public sealed class PaintShadersTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-shaders-").FullName;

    [WindowFact]
    public void The_games_own_shaders_paint_the_pixels_of_the_default_one()
    {
        using var x = new XvfbDisplay("2000x1100");
        Assert.True(x.startError is null, x.startError);
        // Painted into the window's back buffer, and into the kept render texture other drivers get.
        foreach ((string size, bool texture) in new[] { ("540x960", false), ("1920x1080", false), ("540x960", true) })
        {
            var ours = new Dictionary<string, string>();
            if (texture)
            {
                ours["CHAINLINE_NO_COPY_PRESENT"] = "1";
            }
            var theirs = new Dictionary<string, string>(ours) { [PaintShaders.OFF_VARIABLE] = "1" };
            string name = size + (texture ? "-texture" : "");
            using SKBitmap own = Shot(x.display!, size, name + "-own", ours);
            using SKBitmap standard = Shot(x.display!, size, name + "-default", theirs);
            Assert.Equal(standard.Width + "x" + standard.Height, own.Width + "x" + own.Height);
            ReadOnlySpan<SKColor> a = own.Pixels;
            ReadOnlySpan<SKColor> b = standard.Pixels;
            int differing = 0;
            int first = -1;
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i] != b[i])
                {
                    differing++;
                    first = first < 0 ? i : first;
                }
            }
            Assert.True(differing == 0, $"{differing} pixels of the {name} frame differ, the first at ({first % own.Width}, {first / own.Width}): {a[Math.Max(first, 0)]} against {b[Math.Max(first, 0)]}");
        }
    }

    private SKBitmap Shot(string display, string size, string kind, Dictionary<string, string> environment)
    {
        string shot = Path.Combine(dir, kind + ".png");
        using var run = DesktopProcess.WithEnvironment(environment, display, Path.Combine(dir, "data-" + kind),
            "--mute", "--size", size, "--seed", "1", "--level", "10", "--frames", "120", "--screenshot", shot);
        Assert.True(run.WaitForExit() == 0, run.Output);
        return SKBitmap.Decode(shot);
    }

    public void Dispose() => Directory.Delete(dir, true);
}
