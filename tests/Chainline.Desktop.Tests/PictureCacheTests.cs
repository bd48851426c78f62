/*
 * Checks a cache that keeps parsed SVG pictures on disk as .skp recordings. A program start is
 * acted out by building a new PictureCache over the same folder, and its parsed count then tells
 * whether a picture came from a recording or from the SVG text. Drawn pixels are compared with
 * those of a cache built with a null folder, which serves as the reference. Every test works under
 * its own temporary root, which Dispose deletes.
 */
using Chainline.Desktop.Rendering;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

public sealed class PictureCacheTests : IDisposable
{
    /// <summary>
    /// Red fills the left half and Blue the right half of the same view box, so serving one for the
    /// other changes the pixels.
    /// </summary>
    private const string Red =
        """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100"><rect x="0" y="0" width="100" height="100" fill="#ff0000"/></svg>""";

    private const string Blue =
        """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 200 100"><rect x="100" y="0" width="100" height="100" fill="#0000ff"/></svg>""";

    private readonly string root = Directory.CreateTempSubdirectory("chainline-pictures-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_later_start_draws_the_kept_recording_without_parsing()
    {
        byte[] first = Pixels(new PictureCache(root), Red);
        var later = new PictureCache(root);
        Assert.Equal(first, Pixels(later, Red));
        Assert.Equal(0, later.parsed);
        Assert.Equal(Pixels(new PictureCache(null), Red), first);
    }

    [Fact]
    public async Task The_first_miss_records_the_whole_art_folder_for_the_next_start()
    {
        string art = Directory.CreateDirectory(Path.Combine(root, "art", "blocks")).FullName;
        File.WriteAllText(Path.Combine(art, "red.svg"), Red);
        File.WriteAllText(Path.Combine(art, "blue.svg"), Blue);
        // A file that cannot be parsed must not stop the others from being recorded or make the
        // awaited task fail.
        File.WriteAllText(Path.Combine(art, "broken.svg"), "not an svg");
        var first = new PictureCache(Path.Combine(root, "cache"), Path.Combine(root, "art"));
        _ = Pixels(first, Red);
        // The folder is recorded in the background, so the next cache must wait for it or it could
        // look before blue is written. The time limit turns a hang into a failure.
        await first.recordingAll!.WaitAsync(TimeSpan.FromSeconds(30));

        var later = new PictureCache(Path.Combine(root, "cache"), Path.Combine(root, "art"));
        Assert.Equal(Pixels(new PictureCache(null), Blue), Pixels(later, Blue));
        // Blue was never drawn through the first cache, so zero parses means its recording came
        // from the folder-wide pass.
        Assert.Equal(0, later.parsed);
        Assert.Null(later.recordingAll);
    }

    // The build records the game's art beside the program: a first start, with nothing in the player's
    // folder, draws from those recordings without parsing and records nothing; a picture the build never
    // saw (a changed file) is still parsed, and kept in the player's folder.
    [Fact]
    public void A_first_start_draws_the_recordings_made_at_build_time_without_parsing()
    {
        string art = Directory.CreateDirectory(Path.Combine(root, "art", "blocks")).FullName;
        File.WriteAllText(Path.Combine(art, "red.svg"), Red);
        string shipped = Path.Combine(root, "shipped");
        Assert.Equal(1, PictureCache.RecordFolder(Path.Combine(root, "art"), shipped));

        var first = new PictureCache(Path.Combine(root, "cache"), Path.Combine(root, "art"), shipped);
        Assert.Equal(Pixels(new PictureCache(null), Red), Pixels(first, Red));
        Assert.Equal(0, first.parsed);
        Assert.Null(first.recordingAll);
        // The folder itself may or may not exist, and enumerating a missing one throws, so
        // existence is tested first.
        Assert.False(Directory.Exists(Path.Combine(root, "cache")) && Directory.EnumerateFiles(Path.Combine(root, "cache"), "*.skp", SearchOption.AllDirectories).Any());

        Assert.Equal(Pixels(new PictureCache(null), Blue), Pixels(first, Blue));
        Assert.Equal(1, first.parsed);
        // The shipped folder holds only red, so blue without a parse can only come from the
        // player's folder.
        var later = new PictureCache(Path.Combine(root, "cache"), null, shipped);
        _ = Pixels(later, Blue);
        Assert.Equal(0, later.parsed);
    }

    [Fact]
    public void A_changed_file_is_parsed_afresh_not_served_the_old_picture()
    {
        _ = Pixels(new PictureCache(root), Red);
        var later = new PictureCache(root);
        Assert.Equal(Pixels(new PictureCache(null), Blue), Pixels(later, Blue));
        // Parse receives only the SVG text, with no file name, so different text alone must lead
        // to a miss.
        Assert.Equal(1, later.parsed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_damaged_recording_is_parsed_again_and_replaced(int keptBytes)
    {
        _ = Pixels(new PictureCache(root), Red);
        string file = Directory.GetFiles(root, "*.skp", SearchOption.AllDirectories).Single();
        byte[] data = File.ReadAllBytes(file);
        // Cut short, as by a full disk or a crash; -1 keeps half of it.
        File.WriteAllBytes(file, data[..(keptBytes < 0 ? data.Length / 2 : keptBytes)]);
        var later = new PictureCache(root);
        Assert.Equal(Pixels(new PictureCache(null), Red), Pixels(later, Red));
        Assert.Equal(1, later.parsed);
        // A third start shows that the damaged file was overwritten; otherwise each start would
        // parse again.
        var again = new PictureCache(root);
        _ = Pixels(again, Red);
        Assert.Equal(0, again.parsed);
    }

    [Fact]
    public void Recordings_of_another_skia_are_dropped_and_an_unwritable_place_still_draws()
    {
        string stale = Directory.CreateDirectory(Path.Combine(root, "skia-0.0.1-1")).FullName;
        // Constructing the cache is enough to remove the old folder; no picture is asked for.
        _ = new PictureCache(root);
        Assert.False(Directory.Exists(stale));

        // The cache's place is a file: nothing can be kept, and each picture is still parsed and drawn.
        string blocked = Path.Combine(root, "blocked");
        File.WriteAllText(blocked, "");
        var cache = new PictureCache(blocked);
        Assert.Equal(Pixels(new PictureCache(null), Red), Pixels(cache, Red));
        Assert.Equal(Pixels(new PictureCache(null), Red), Pixels(cache, Red));
        // Two draws cost two parses, so a cache that cannot write does not keep the picture in
        // memory either.
        Assert.Equal(2, cache.parsed);
    }

    [Fact]
    public void A_broken_svg_gives_no_picture_and_keeps_nothing()
    {
        var cache = new PictureCache(root);
        Assert.Null(cache.Parse("not an svg at all"));
        // The pattern matches files of every kind, so an empty or partial leftover would fail too.
        Assert.Empty(Directory.GetFiles(root, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Rasterises at one fixed size, so that the byte arrays of different caches can be compared
    /// directly. The SVG must be valid, since a null picture is not handled here.
    /// </summary>
    private static byte[] Pixels(PictureCache cache, string svg)
    {
        using SKPicture picture = cache.Parse(svg)!;
        return SvgRasterizer.Rasterize(picture, 64).rgba;
    }
}
