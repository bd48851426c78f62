/*
 * Runs successive frames through one FrameComposer: Begin hands out a draw list, the test records
 * its pictures, and Paint brings a kept surface up to date. The same surface has to go to each
 * Paint, because parts that did not change are left as earlier frames painted them. One test
 * compares random scenes pixel by pixel with a fresh painting; the others pin down slow drift,
 * insertion into a long list, and the rectangles DamageRegions makes of damaged boxes.
 */
using System.Numerics;
using Chainline.Desktop.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Chainline.Desktop.Tests;

/// <summary>
/// A frame is painted only where it differs from the last one kept: whatever changes between frames
/// (pictures moved, added, removed, put in another order, recoloured, clipped), the kept picture must end
/// up as the frame painted whole, while painting far fewer pixels.
/// </summary>
public sealed class FrameComposerTests
{
    private const int W = 96;
    private const int H = 128;

    private static readonly FixedMetrics Fonts = new();

    [Fact]
    public void Frames_painted_in_parts_end_up_as_the_frames_painted_whole()
    {
        // The fixed seed makes a failing frame number repeatable. Scene and changes draw from this
        // one generator, so an extra call anywhere alters all that follows.
        var rng = new Random(12);
        var scene = Enumerable.Range(0, 24).Select(_ => Thing.Random(rng)).ToList();
        var composer = new FrameComposer(Fonts);
        var kept = new PixelSurface(Fonts, W, H);
        bool skyCovers = true;
        long whole = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            Change(scene, rng, ref skyCovers);
            DrawList list = composer.Begin(W, H, new RColor(10, 20, 30, 255));
            Record(list, scene, skyCovers);
            composer.Paint(kept);

            // Painted from the same list after Paint, when its quads stand where the composer
            // shows them, which can differ slightly from where they were recorded.
            PixelSurface fresh = PixelSurface.Fresh(Fonts, list);
            for (int i = 0; i < fresh.pixels.Length; i++)
            {
                Assert.True(Vector4.Distance(fresh.pixels[i], kept.pixels[i]) < 1e-4f,
                    "frame " + frame + ": pixel " + (i % W) + "," + (i / W) + " is " + kept.pixels[i] + ", painted whole " + fresh.pixels[i]);
            }
            whole += fresh.painted;
        }
        // Both figures add up over all 300 frames, so a single frame may be costly as long as the
        // total stays under half.
        Assert.True(kept.painted < whole * 0.5, kept.painted + " pixels painted in parts against " + whole + " whole");
    }

    [Fact]
    public void A_picture_drifting_by_less_than_half_a_pixel_waits_until_it_has_moved_visibly_and_lands_where_it_rests()
    {
        var composer = new FrameComposer(Fonts);
        var kept = new PixelSurface(Fonts, W, H);
        (float x, bool repainted, float shownAt)[] steps =
        [
            (10f, true, 10f),
            (10.3f, false, 10f),    // a hair's breadth: the picture stays
            (10.6f, true, 10.6f),   // more than half a pixel from where it is shown: painted again
            (10.8f, false, 10.6f),  // still moving
            (10.8f, true, 10.8f),   // come to rest: painted exactly where it rests
            (10.8f, false, 10.8f),
        ];
        // The steps build on each other. Drift counts from where the picture is shown, not from
        // the last request: 10.6 is only 0.3 past 10.3, but 0.6 past the 10 on screen, so it is
        // painted again.
        foreach ((float x, bool repainted, float shownAt) in steps)
        {
            DrawList list = composer.Begin(W, H, new RColor(0, 0, 0, 255));
            list.Art(PixelSurface.SKY, 200, Quad.Of(0, 0, W, H), RColor.White);
            list.Art("blocks/cell", 32, Quad.Of(x, 20, 30, 30), PixelSurface.Colour(200, 40, 40, 255));
            long before = kept.painted;
            composer.Paint(kept);
            Assert.Equal(repainted, kept.painted > before);
            // Index 2 is the cell: the sky is at 1, after a command the list already held when
            // Begin returned it.
            Assert.Equal(shownAt, list.Commands[2].quad.topLeft.X);
        }
    }

    [Fact]
    public void A_picture_put_in_among_many_repaints_only_its_own_place()
    {
        var composer = new FrameComposer(Fonts);
        var kept = new PixelSurface(Fonts, W, H);
        void Frame(bool extra)
        {
            DrawList list = composer.Begin(W, H, new RColor(0, 0, 0, 255));
            for (int i = 0; i < 40; i++)
            {
                // Going in at position 20 shifts the 20 later cells by one, so matching commands
                // by index alone would damage all of them.
                if (extra && i == 20)
                {
                    list.Solid(new Rectangle(40, 40, 8, 8), 0f, PixelSurface.Colour(0, 0, 255, 128));
                }
                list.Art("blocks/cell", 8, Quad.Of(i % 8 * 12, i / 8 * 12, 10, 10), PixelSurface.Colour(i * 6, 100, 50, 200));
            }
            composer.Paint(kept);
        }
        Frame(false);
        Frame(true);
        // The new rectangle's box and the rasteriser's pixel of slack around it, nothing of the 40 others.
        Assert.Equal(10 * 10, composer.damage.Area);
        // Taking the rectangle away damages the same box, since what lay beneath it has to be
        // painted again.
        Frame(false);
        Assert.Equal(10 * 10, composer.damage.Area);
    }

    [Fact]
    public void Damaged_boxes_become_rectangles_that_never_overlap_and_cover_exactly_them()
    {
        var rng = new Random(3);
        for (int round = 0; round < 50; round++)
        {
            var damage = new DamageRegions();
            damage.Reset(W, H);
            var wanted = new bool[W * H];
            for (int b = 0; b < 12; b++)
            {
                // Boxes may start up to 10 pixels outside the window or run past its far edges, so
                // clipping is tested too.
                var box = new PixelRect(rng.Next(-10, W), rng.Next(-10, H), rng.Next(1, 30), rng.Next(1, 30));
                damage.Add(box);
                Mark(wanted, box);
            }
            var seen = new int[W * H];
            foreach (PixelRect r in damage.Regions)
            {
                for (int y = r.y; y < r.bottom; y++)
                {
                    for (int x = r.x; x < r.right; x++)
                    {
                        // Regions have to be clipped already: an x of -1 would count towards the
                        // last pixel of the row above.
                        seen[y * W + x]++;
                    }
                }
            }
            for (int i = 0; i < seen.Length; i++)
            {
                // DamageRegions may give up on separate boxes and take the whole window; then
                // undamaged pixels are painted as well, but still once each.
                if (damage.IsWhole)
                {
                    Assert.Equal(1, seen[i]);
                }
                else
                {
                    Assert.Equal(wanted[i] ? 1 : 0, seen[i]);
                }
            }
        }
        // Most of the window damaged: all of it is painted, once.
        var most = new DamageRegions();
        most.Reset(W, H);
        // Three quarters of the window, 9216 of 12288 pixels, is enough to switch to the whole.
        most.Add(new PixelRect(0, 0, W, H * 3 / 4));
        Assert.True(most.IsWhole);
    }

    private static void Mark(bool[] grid, PixelRect box)
    {
        PixelRect r = box.Intersect(new PixelRect(0, 0, W, H));
        for (int y = r.y; y < r.bottom; y++)
        {
            for (int x = r.x; x < r.right; x++)
            {
                grid[y * W + x] = true;
            }
        }
    }

    private static void Record(DrawList list, List<Thing> scene, bool skyCovers)
    {
        // The larger quad overhangs each edge by 2 pixels; the smaller leaves a 10 pixel border
        // where the background colour shows.
        list.Art(PixelSurface.SKY, 200, skyCovers ? Quad.Of(-2, -2, W + 4, H + 4) : Quad.Of(10, 10, W - 20, H - 20), RColor.White);
        foreach (Thing t in scene)
        {
            if (t.clipped)
            {
                list.Clip(new Rectangle(8, 16, W / 2, H / 2));
            }
            switch (t.kind)
            {
                case DrawKind.Art:
                    list.Art("blocks/cell", 32, Quad.Of(t.x, t.y, t.w, t.h), t.color);
                    break;
                case DrawKind.Solid:
                    list.Solid(new Rectangle(t.x, t.y, t.w, t.h), 0f, t.color);
                    break;
                default:
                    // Only the six characters of "Chain " are drawn; the width lies beyond the
                    // range, so texts can differ as strings yet look alike.
                    list.Text(FontWeight.Bold, "Chain " + t.w, 0, 6, new Vector2(t.x, t.y), 8f, t.color);
                    break;
            }
            if (t.clipped)
            {
                // A clip holds for the commands after it, so it is widened to the window again
                // before the next thing.
                list.Clip(new Rectangle(0, 0, W, H));
            }
        }
    }

    /// <summary>
    /// Makes at most one edit per frame, so most of the picture can be kept. Moves have two of the
    /// eight cases, and the sky switches in about one frame of 32.
    /// </summary>
    private static void Change(List<Thing> scene, Random rng, ref bool skyCovers)
    {
        int i = rng.Next(scene.Count);
        switch (rng.Next(8))
        {
            case 0:
            case 1:
                // Moves of a pixel or more: smaller ones wait on purpose (see the test above).
                float dx = (rng.Next(2) == 0 ? -1 : 1) * (rng.Next(1, 12) + rng.Next(4) * 0.25f);
                // The sideways move is 1 to 11.75 pixels in quarter steps, so the thing moves
                // visibly even when the vertical part is 0.
                scene[i] = scene[i] with { x = scene[i].x + dx, y = scene[i].y + rng.Next(-6, 7) };
                break;
            case 2:
                scene.Insert(i, Thing.Random(rng));
                break;
            case 3:
                // Keeps at least four things, so there is always an index to pick.
                if (scene.Count > 4)
                {
                    scene.RemoveAt(i);
                }
                break;
            case 4:
                // For the last thing j equals i, and the swap changes nothing.
                int j = Math.Min(scene.Count - 1, i + 1);
                (scene[i], scene[j]) = (scene[j], scene[i]);
                break;
            case 5:
                scene[i] = scene[i] with { color = Thing.Random(rng).color };
                break;
            case 6:
                scene[i] = scene[i] with { clipped = !scene[i].clipped };
                break;
            default:
                if (rng.Next(4) == 0)
                {
                    skyCovers = !skyCovers;
                }
                break;
        }
    }

    private sealed record Thing(DrawKind kind, float x, float y, float w, float h, RColor color, bool clipped)
    {
        /// <summary>
        /// Kinds 1 to 3 are those Record draws. Left edges fall on quarter pixels, alpha starts at
        /// 40 so nothing is invisible, and one thing in five is clipped.
        /// </summary>
        public static Thing Random(Random rng) => new(
            (DrawKind)rng.Next(1, 4),
            rng.Next(-10, W) + rng.Next(4) * 0.25f, rng.Next(-10, H), rng.Next(4, 40), rng.Next(4, 40),
            PixelSurface.Colour(rng.Next(256), rng.Next(256), rng.Next(256), rng.Next(40, 256)),
            rng.Next(5) == 0);
    }
}
