/*
 * Checks small parts of the desktop host without opening a window: the timing of garbage
 * collections, sample conversion, art names, typed and pasted text, and the choice of art sizes
 * and rasteriser threads. The two memory tests build a settler of their own and drive it by hand,
 * one Tick standing for one frame, then read its settled and swept counts. The other tests pass
 * values to static methods and compare what comes back. The class has no fields, so its tests hand
 * nothing to one another.
 */
using System.Text;
using Chainline.Desktop.Audio;
using Chainline.Desktop.Input;
using Chainline.Desktop.Rendering;

namespace Chainline.Desktop.Tests;

public class SmallPartsTests
{
    [Fact]
    public void Memory_settles_once_a_while_after_each_scene_load_and_never_in_between()
    {
        var settler = new Hosting.MemorySettler();
        for (int i = 0; i < 500; i++)
        {
            settler.Tick();
        }
        Assert.Equal(0, settler.settled);
        // The second round shows that another load arms the countdown again, even after hundreds
        // of idle ticks.
        for (int load = 1; load <= 2; load++)
        {
            settler.SceneLoaded();
            // Counting from 1 stops one tick short of the limit, so the settling must still be
            // ahead.
            for (int i = 1; i < Hosting.MemorySettler.FRAMES_AFTER_LOAD; i++)
            {
                settler.Tick();
            }
            Assert.Equal(load - 1, settler.settled);
            // The first of these ticks completes the countdown and settles; the other 499 must not
            // settle again.
            for (int i = 0; i < 500; i++)
            {
                settler.Tick();
            }
            Assert.Equal(load, settler.settled);
        }
    }

    [Fact]
    public void The_young_generation_is_swept_every_so_many_frames_counted_afresh_after_a_settling()
    {
        var settler = new Hosting.MemorySettler();
        for (int i = 1; i < Hosting.MemorySettler.FRAMES_BETWEEN_SWEEPS; i++)
        {
            settler.Tick();
        }
        Assert.Equal(0, settler.swept);
        // Read just before the tick that is due. A collection of any generation raises the
        // generation 0 count, so the test asks for a rise and not for exactly one.
        int young = GC.CollectionCount(0);
        settler.Tick();
        Assert.Equal(1, settler.swept);
        Assert.True(GC.CollectionCount(0) > young);
        // A settling collects everything; the next sweep comes a whole interval after it.
        settler.SceneLoaded();
        for (int i = 0; i < Hosting.MemorySettler.FRAMES_AFTER_LOAD; i++)
        {
            settler.Tick();
        }
        Assert.Equal(1, settler.settled);
        // Had the settling not restarted the sweep count, the ticks spent waiting for it would
        // count too, and the sweep would come before this loop ends.
        for (int i = 1; i < Hosting.MemorySettler.FRAMES_BETWEEN_SWEEPS; i++)
        {
            settler.Tick();
        }
        Assert.Equal(1, settler.swept);
        settler.Tick();
        Assert.Equal(2, settler.swept);
    }

    [Fact]
    public void Samples_become_16_bit_clipped_not_wrapped()
    {
        // Full scale is 32767 both ways, so -1 gives -32767 and not -32768. Half scale is 16383.5
        // and must round to 16384; cutting off the fraction would give 16383. Values beyond full
        // scale, infinity included, stop at the limit, and NaN becomes silence.
        short[] pcm = Pcm16.FromFloat([0f, 1f, -1f, 0.5f, 1.7f, -3f, float.NaN, float.PositiveInfinity]);
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 32767 }, pcm);
    }

    [Theory]
    [InlineData("blocks/cell", true)]
    [InlineData("items/fruit_0", true)]
    [InlineData("background/layer-far", true)]
    [InlineData("../secrets", false)]
    [InlineData("blocks/../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("blocks//cell", false)]
    [InlineData("blocks\\cell", false)]
    [InlineData("Blocks/Cell", false)]
    [InlineData("", false)]
    public void Art_names_cannot_leave_the_art_folder(string name, bool valid)
    {
        Assert.Equal(valid, ArtNames.IsValid(name));
        string root = Path.Combine(Path.GetTempPath(), "art-root");
        string? path = ArtNames.PathOf(root, name);
        if (valid)
        {
            // GetFullPath resolves any ".." before the comparison, and the separator after the
            // root keeps a sibling folder such as "art-root2" from matching.
            Assert.StartsWith(root + Path.DirectorySeparatorChar, Path.GetFullPath(path!), StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(path);
        }
    }

    /// <summary>
    /// The second row drops the bell, delete and a C1 control but keeps an emoji, which takes two
    /// chars. The third holds values that are no characters: a lone surrogate, one past 0x10FFFF
    /// and a negative.
    /// </summary>
    [Theory]
    [InlineData(new[] { (int)'a', 0xF1, 0xFA, 0x20AC }, "añú€")]
    [InlineData(new[] { 0x07, (int)'x', 0x7F, 0x85, 0x1F600 }, "x\U0001F600")]
    [InlineData(new[] { 0xD800, 0x110000, -1 }, "")]
    public void Typed_code_points_keep_letters_and_drop_controls(int[] codepoints, string expected)
    {
        var sb = new StringBuilder();
        foreach (int cp in codepoints)
        {
            InputPump.AppendTyped(sb, cp);
        }
        Assert.Equal(expected, sb.ToString());
    }

    [Fact]
    public void A_paste_turns_line_breaks_into_spaces_and_is_cut_at_the_limit()
    {
        var sb = new StringBuilder();
        // The run of return, line feed and tab becomes a single space, while the null character
        // goes without leaving one.
        InputPump.AppendPaste(sb, "José\r\n\tPérez\u0000!");
        Assert.Equal("José Pérez!", sb.ToString());

        // Emptied so that the length below counts the second paste alone.
        sb.Clear();
        InputPump.AppendPaste(sb, new string('é', 10_000));
        Assert.Equal(InputPump.MAX_PASTE, sb.Length);
    }

    /// <summary>
    /// Sizes round up to a step, and a size exactly on one keeps it: 128 stays 128, while 129 goes
    /// to 192. The last row shows the cap for huge sizes.
    /// </summary>
    [Theory]
    [InlineData(1f, 32)]
    [InlineData(33f, 48)]
    [InlineData(128f, 128)]
    [InlineData(129f, 192)]
    [InlineData(50_000f, ArtCache.MAX_TEXTURE_SIDE)]
    public void Art_is_rasterised_at_the_next_size_step(float pixels, int step) =>
        Assert.Equal(step, ArtCache.StepFor(pixels));

    // A zoom grows pictures frame by frame: the next step is made off the main thread while they grow
    // near the one they hold, and never for a picture that stands still, shrinks, or is far below it.
    [Theory]
    [InlineData(100f, 110f, 128, true)]
    [InlineData(120f, 127.5f, 128, true)]
    [InlineData(110f, 110f, 128, false)]
    [InlineData(120f, 110f, 128, false)]
    [InlineData(60f, 100f, 128, false)]
    [InlineData(0f, 120f, 128, false)]
    [InlineData(1800f, 1900f, ArtCache.MAX_TEXTURE_SIDE, false)]
    public void A_growing_picture_has_its_next_step_made_ahead(float before, float now, int step, bool ahead) =>
        Assert.Equal(ahead, ArtCache.MakesAhead(before, now, step));

    // The software rasteriser's threads: four, eight past 2560 x 1440, never more than the cores.
    [Theory]
    [InlineData(540, 960, 15, 4)]
    [InlineData(2560, 1440, 15, 4)]
    [InlineData(3840, 2160, 15, 8)]
    [InlineData(3840, 2160, 6, 6)]
    [InlineData(1920, 1080, 2, 2)]
    [InlineData(1920, 1080, 0, 1)]
    public void The_rasteriser_gets_threads_by_window_and_cores(int width, int height, int cores, int threads) =>
        Assert.Equal(threads, SoftwareRenderer.ThreadsFor(width, height, cores));
}
