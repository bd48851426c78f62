/*
 * Paints recorded commands in two ways and compares the results: through a FrameComposer onto one
 * PixelSurface kept across frames, and from the same list onto a fresh surface. A frame calls
 * Begin, records into the list it returns, then calls Paint; the composer and its kept surface
 * have to stay paired, because the composer's memory of the last frame describes that surface's
 * pixels. Two long runs compare pixels and painted totals, while shorter tests read the composer's
 * damage after Paint. Two others drive DamageRegions directly and count how often its rectangles
 * cover a pixel. The random numbers come from fixed seeds, so a failing frame comes back on the
 * next run.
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
    /// <summary>
    /// Mark, Record and Thing.Random place and clip by this size, so a test that uses them must
    /// keep to it. The two tests with a larger window declare their own w and h and do without
    /// those helpers.
    /// </summary>
    private const int W = 96;
    private const int H = 128;

    /// <summary>
    /// The metrics hold no state, so one instance can serve all the composers and surfaces.
    /// </summary>
    private static readonly FixedMetrics Fonts = new();

    /// <summary>
    /// One random change is made per frame, and the kept surface has to match a surface painted
    /// from nothing. An error left behind by a partial paint stays in the kept pixels, so it can
    /// also surface some frames after the change that caused it.
    /// </summary>
    [Fact]
    public void Frames_painted_in_parts_end_up_as_the_frames_painted_whole()
    {
        // The scene and its changes draw from this one generator, so adding or reordering a single
        // call gives a different run from there on.
        var rng = new Random(12);
        var scene = Enumerable.Range(0, 24).Select(_ => Thing.Random(rng)).ToList();
        var composer = new FrameComposer(Fonts);
        var kept = new PixelSurface(Fonts, W, H);
        bool skyCovers = true;
        long whole = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            // The change comes before recording, so frame 0 already shows a changed scene.
            Change(scene, rng, ref skyCovers);
            DrawList list = composer.Begin(W, H, new RColor(10, 20, 30, 255));
            Record(list, scene, skyCovers);
            composer.Paint(kept);

            // Painted from the list as it stands after Paint, when its commands hold the places
            // where pictures are shown, which may lag a little behind the places asked for.
            PixelSurface fresh = PixelSurface.Fresh(Fonts, list);
            for (int i = 0; i < fresh.pixels.Length; i++)
            {
                // The distance takes the four components together and leaves a little room for
                // float rounding. Pixels lie row by row, so index 200 is reported as pixel 8,2
                // (200 = 2 * 96 + 8).
                Assert.True(Vector4.Distance(fresh.pixels[i], kept.pixels[i]) < 1e-4f,
                    "frame " + frame + ": pixel " + (i % W) + "," + (i / W) + " is " + kept.pixels[i] + ", painted whole " + fresh.pixels[i]);
            }
            // Each fresh surface has counted one frame only, so the counts are summed here, while
            // the kept surface goes on counting through the whole run.
            whole += fresh.painted;
        }
        Assert.True(kept.painted < whole * 0.5, kept.painted + " pixels painted in parts against " + whole + " whole");
    }

    /// <summary>
    /// The fourth and fifth steps ask for the same place, 10.8, and both find the picture shown at
    /// 10.6, yet only the fifth repaints. The distance from the shown place cannot tell them apart:
    /// what counts is that the place asked for has stopped changing since the frame before.
    /// </summary>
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
        // The steps build on each other through the composer's memory, so they cannot be reordered
        // or run alone.
        foreach ((float x, bool repainted, float shownAt) in steps)
        {
            DrawList list = composer.Begin(W, H, new RColor(0, 0, 0, 255));
            list.Art(PixelSurface.SKY, 200, Quad.Of(0, 0, W, H), RColor.White);
            list.Art("blocks/cell", 32, Quad.Of(x, 20, 30, 30), PixelSurface.Colour(200, 40, 40, 255));
            // The painted count is a running total, so it must be read before Paint to tell
            // whether this frame added anything.
            long before = kept.painted;
            composer.Paint(kept);
            Assert.Equal(repainted, kept.painted > before);
            // Index 2 is the cell: Begin puts one command in the list before the sky and the cell
            // are recorded. The comparison is exact because a waiting picture keeps the very
            // position it was last painted at.
            Assert.Equal(shownAt, list.Commands[2].quad.topLeft.X);
        }
    }

    /// <summary>
    /// Guards against comparing frames position by position: a picture put in the middle shifts the
    /// twenty commands after it, though none of them looks any different.
    /// </summary>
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
                // The rectangle goes in before cell 20, so cells 20 to 39 sit one place later in
                // the list than in a frame without it.
                if (extra && i == 20)
                {
                    list.Solid(new Rectangle(40, 40, 8, 8), 0f, PixelSurface.Colour(0, 0, 255, 128));
                }
                // Eight cells to a row, 12 pixels apart and 10 wide, so neighbours never touch.
                // Cell 39 lands at 84,48 with red 234, still within a byte.
                list.Art("blocks/cell", 8, Quad.Of(i % 8 * 12, i / 8 * 12, 10, 10), PixelSurface.Colour(i * 6, 100, 50, 200));
            }
            composer.Paint(kept);
        }
        Frame(false);
        Frame(true);
        // The new rectangle's box and the rasteriser's pixel of slack around it, nothing of the 40 others.
        Assert.Equal(10 * 10, composer.damage.Area);
        // Taking the rectangle out must damage the same box as putting it in, because the cells it
        // partly covered, such as the one at 36,36, have to show there again.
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
            // Reset gives the window size that boxes are cut to, so it comes before the first Add.
            damage.Reset(W, H);
            var wanted = new bool[W * H];
            for (int b = 0; b < 12; b++)
            {
                // Boxes may start up to 10 pixels before the window or run past its far edges, so
                // the regions have to be cut to the window.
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
                        // Nothing is clipped here: a region reaching below the window would throw,
                        // and one past the right edge would be counted in the next row and fail
                        // the check.
                        seen[y * W + x]++;
                    }
                }
            }
            for (int i = 0; i < seen.Length; i++)
            {
                // Twelve random boxes can add up to enough damage for the whole window to be
                // taken, and then undamaged pixels are covered too, but still just once.
                if (damage.IsWhole)
                {
                    Assert.Equal(1, seen[i]);
                }
                else
                {
                    // Counting catches both faults: 0 where 1 is wanted is a hole, 2 is an
                    // overlap. Rounding out to tiles would fail here as well, since it covers
                    // undamaged pixels.
                    Assert.Equal(wanted[i] ? 1 : 0, seen[i]);
                }
            }
        }
        // Most of the window damaged: all of it is painted, once.
        var most = new DamageRegions();
        most.Reset(W, H);
        // The box is 96 by 96 in a window of 96 by 128, so three quarters of the window must
        // already count as whole.
        most.Add(new PixelRect(0, 0, W, H * 3 / 4));
        Assert.True(most.IsWhole);
    }

    // An explosion throws a few hundred small pieces of debris that all move every frame: far more
    // commands differ than a quiet frame has, and their boxes split into more pieces than are kept
    // exactly. The frame is still painted in parts (rounded out to tiles), never whole, and ends up as
    // the frame painted whole.
    [Fact]
    public void Debris_moving_all_over_the_window_is_painted_in_parts_and_ends_up_as_the_frame_painted_whole()
    {
        const int w = 320;
        const int h = 480;
        var rng = new Random(5);
        var debris = Enumerable.Range(0, 320).Select(_ => new Vector2(rng.Next(0, w), rng.Next(0, h))).ToArray();
        // The vertical speed runs from -3.5 to 4.5 in whole steps and is never zero, so no piece
        // rests: each moves by at least half a pixel a frame.
        var speed = debris.Select(_ => new Vector2(rng.Next(-4, 5), rng.Next(-4, 5) + 0.5f)).ToArray();
        var composer = new FrameComposer(Fonts);
        var kept = new PixelSurface(Fonts, w, h);
        long whole = 0;
        for (int frame = 0; frame < 12; frame++)
        {
            DrawList list = composer.Begin(w, h, new RColor(10, 20, 30, 255));
            list.Art(PixelSurface.SKY, 500, Quad.Of(0, 0, w, h), RColor.White);
            // A large translucent picture lies under much of the debris, so a damaged part comes
            // out right only if the sky, this and the debris are blended again in order.
            list.Art("blocks/cell", 300, Quad.Of(20, 60, 280, 360), PixelSurface.Colour(40, 60, 200, 160));
            for (int i = 0; i < debris.Length; i++)
            {
                // Pieces may drift out of the window during the run, so boxes partly or wholly
                // outside it are covered too.
                debris[i] += speed[i];
                list.Art("particles/debris", 6, Quad.Of(debris[i].X, debris[i].Y, 5, 4), PixelSurface.Colour(200, 120, 40, 220));
            }
            composer.Paint(kept);
            PixelSurface fresh = PixelSurface.Fresh(Fonts, list);
            for (int i = 0; i < fresh.pixels.Length; i++)
            {
                Assert.True(Vector4.Distance(fresh.pixels[i], kept.pixels[i]) < 1e-4f,
                    "frame " + frame + ": pixel " + (i % w) + "," + (i / w) + " is " + kept.pixels[i] + ", painted whole " + fresh.pixels[i]);
            }
            // The first frame has no earlier one to differ from, so the demand for partial
            // painting starts with the second.
            if (frame > 0)
            {
                Assert.False(composer.damage.IsWhole, "frame " + frame + " painted whole: " + composer.damage.cause);
                Assert.True(composer.damage.IsTiled);
                whole += fresh.painted;
            }
        }
        // The kept total includes the first frame, which the other sum leaves out, so twelve
        // frames painted in parts must cost less than 80% of eleven painted whole.
        Assert.True(kept.painted < whole * 0.8, kept.painted + " pixels painted in parts against " + whole + " whole");
    }

    // Once there are too many exact pieces the damage is rounded out to tiles: still no pixel twice, every
    // damaged pixel in, and nothing outside the tiles the boxes touch.
    [Fact]
    public void Damage_rounded_out_to_tiles_never_overlaps_and_stays_within_the_tiles_touched()
    {
        const int w = 400;
        const int h = 300;
        var rng = new Random(9);
        var damage = new DamageRegions();
        damage.Reset(w, h);
        var wanted = new bool[w * h];
        var touched = new bool[w * h];
        // Most boxes in one part of the window, a few anywhere (the window's edges included).
        for (int b = 0; b < 400; b++)
        {
            // Every tenth box, 40 of the 400, may fall anywhere; the rest crowd between 37,21 and
            // 267,197. That makes enough pieces to force tiles without damaging most of the
            // window.
            var box = b % 10 == 0
                ? new PixelRect(rng.Next(-5, w), rng.Next(-5, h), rng.Next(1, 9), rng.Next(1, 9))
                : new PixelRect(rng.Next(37, 260), rng.Next(21, 190), rng.Next(1, 9), rng.Next(1, 9));
            damage.Add(box);
            PixelRect r = box.Intersect(new PixelRect(0, 0, w, h));
            for (int y = r.y; y < r.bottom; y++)
            {
                for (int x = r.x; x < r.right; x++)
                {
                    wanted[y * w + x] = true;
                    // Dividing and multiplying by TILE rounds down to the tile's first row, as the
                    // clipped coordinates are not negative. Math.Min cuts a tile that would run
                    // past the window's edge.
                    for (int ty = y / DamageRegions.TILE * DamageRegions.TILE; ty < Math.Min(h, (y / DamageRegions.TILE + 1) * DamageRegions.TILE); ty++)
                    {
                        for (int tx = x / DamageRegions.TILE * DamageRegions.TILE; tx < Math.Min(w, (x / DamageRegions.TILE + 1) * DamageRegions.TILE); tx++)
                        {
                            touched[ty * w + tx] = true;
                        }
                    }
                }
            }
        }
        Assert.True(damage.IsTiled);
        Assert.False(damage.IsWhole);
        var seen = new int[w * h];
        long area = 0;
        foreach (PixelRect r in damage.Regions)
        {
            area += r.Area;
            for (int y = r.y; y < r.bottom; y++)
            {
                for (int x = r.x; x < r.right; x++)
                {
                    seen[y * w + x]++;
                }
            }
        }
        // Area must equal the plain sum of the rectangles, which is the true number of pixels only
        // because they do not overlap.
        Assert.Equal(area, damage.Area);
        for (int i = 0; i < seen.Length; i++)
        {
            Assert.True(seen[i] <= 1, "pixel " + (i % w) + "," + (i / w) + " painted " + seen[i] + " times");
            // An undamaged pixel passes whether painted or not, as tiles cover more than the
            // boxes; the next check limits how much more.
            Assert.True(!wanted[i] || seen[i] == 1, "damaged pixel " + (i % w) + "," + (i / w) + " left out");
            Assert.True(seen[i] == 0 || touched[i], "pixel " + (i % w) + "," + (i / w) + " outside every touched tile");
        }
        // Fewer rectangles than the 400 boxes added: rounding out has to merge pieces as well as
        // cover them.
        Assert.True(damage.Regions.Count < 300, damage.Regions.Count + " rectangles");
    }

    // A picture rasterised again at a larger size looks a little different: every place it is drawn
    // is painted again, and nothing else.
    [Fact]
    public void A_picture_made_anew_repaints_every_place_it_is_drawn_and_nothing_else()
    {
        var composer = new FrameComposer(Fonts);
        var kept = new PixelSurface(Fonts, W, H);
        void Frame()
        {
            DrawList list = composer.Begin(W, H, new RColor(0, 0, 0, 255));
            list.Art("blocks/cell", 8, Quad.Of(2, 2, 8, 8), RColor.White);
            list.Art("blocks/bomb", 8, Quad.Of(40, 40, 20, 20), RColor.White);
            list.Art("blocks/cell", 8, Quad.Of(70, 90, 8, 8), RColor.White);
            composer.Paint(kept);
        }
        Frame();
        // The commands are the same in all three frames, so this call is the only reason for the
        // second frame to paint anything.
        composer.Repaint(["blocks/cell"]);
        Frame();
        Assert.False(composer.damage.IsWhole);
        // Each 8 by 8 cell grows by a pixel on every side to 10 by 10. Both lie clear of the
        // window's edges and of each other, so nothing is cut off or shared.
        Assert.Equal(2 * 10 * 10, composer.damage.Area);
        // The request is used up by one frame: a third, identical frame has nothing to paint.
        Frame();
        Assert.True(composer.damage.IsEmpty);
    }

    /// <summary>
    /// Clips first, so that a box hanging over the side does not mark pixels of a neighbouring row.
    /// </summary>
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
        // When covering, the sky reaches 2 pixels past every edge; otherwise it leaves a 10 pixel
        // border where the background colour shows.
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
                    list.Text(FontWeight.Bold, "Chain " + t.w, 0, 6, new Vector2(t.x, t.y), 8f, t.color);
                    break;
            }
            if (t.clipped)
            {
                // A clip lasts until the next one, so it is set back to the full window here;
                // without this the things after a clipped one would be cut as well.
                list.Clip(new Rectangle(0, 0, W, H));
            }
        }
    }

    private static void Change(List<Thing> scene, Random rng, ref bool skyCovers)
    {
        // Needs a scene that is not empty, which holds because removal stops at four things.
        int i = rng.Next(scene.Count);
        switch (rng.Next(8))
        {
            case 0:
            case 1:
                // Moves of a pixel or more: smaller ones wait on purpose (see the test above).
                float dx = (rng.Next(2) == 0 ? -1 : 1) * (rng.Next(1, 12) + rng.Next(4) * 0.25f);
                // The sideways move is 1 to 11.75 pixels either way, while the vertical one is
                // whole and may be zero.
                scene[i] = scene[i] with { x = scene[i].x + dx, y = scene[i].y + rng.Next(-6, 7) };
                break;
            case 2:
                scene.Insert(i, Thing.Random(rng));
                break;
            case 3:
                if (scene.Count > 4)
                {
                    scene.RemoveAt(i);
                }
                break;
            case 4:
                // For the last thing j equals i, so the swap changes nothing and the frame repeats
                // the one before.
                int j = Math.Min(scene.Count - 1, i + 1);
                (scene[i], scene[j]) = (scene[j], scene[i]);
                break;
            case 5:
                // Makes a whole new thing for its colour alone, which also advances the generator
                // past the unused values.
                scene[i] = scene[i] with { color = Thing.Random(rng).color };
                break;
            case 6:
                scene[i] = scene[i] with { clipped = !scene[i].clipped };
                break;
            default:
                // Two of the eight draws land here and one in four of those switches the sky, 1
                // frame in 16 on average. The others leave the scene as it was.
                if (rng.Next(4) == 0)
                {
                    skyCovers = !skyCovers;
                }
                break;
        }
    }

    /// <summary>
    /// Immutable, so a change replaces the list entry with a copy and no two entries can be altered
    /// through one another.
    /// </summary>
    private sealed record Thing(DrawKind kind, float x, float y, float w, float h, RColor color, bool clipped)
    {
        /// <summary>
        /// Kinds 1 to 3 are drawn. The x position falls on quarter pixels, which floats hold
        /// exactly, alpha starts at 40 so nothing is invisible, and about one thing in five is
        /// clipped.
        /// </summary>
        public static Thing Random(Random rng) => new(
            (DrawKind)rng.Next(1, 4),
            rng.Next(-10, W) + rng.Next(4) * 0.25f, rng.Next(-10, H), rng.Next(4, 40), rng.Next(4, 40),
            PixelSurface.Colour(rng.Next(256), rng.Next(256), rng.Next(256), rng.Next(40, 256)),
            rng.Next(5) == 0);
    }
}
