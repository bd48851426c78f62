/*
 * Builds a small folder tree of real and unusable files and asks one FolderFallbackFinder for
 * characters in two weights. The Noto files must be installed on the machine, as copying them
 * throws otherwise.
 */
using Chainline.Desktop.Rendering;
using SkiaSharp;

namespace Chainline.Desktop.Tests;

public sealed class FolderFallbackFinderTests : IDisposable
{
    private const string NOTO = "/usr/share/fonts/truetype/noto";
    private readonly string dir = Directory.CreateTempSubdirectory("chainline-fonts-").FullName;

    [Fact]
    public void Finds_a_character_in_the_files_of_a_folder_tree_closest_to_the_weight_and_skips_broken_files()
    {
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.Copy(Path.Combine(NOTO, "NotoSans-Regular.ttf"), Path.Combine(dir, "NotoSans-Regular.ttf"));
        // The bold face lies only in the subfolder, so the bold lookup below succeeds only if the
        // search goes down the tree.
        File.Copy(Path.Combine(NOTO, "NotoSans-Bold.ttf"), Path.Combine(dir, "sub", "NotoSans-Bold.ttf"));
        File.WriteAllBytes(Path.Combine(dir, "broken.ttf"), [1, 2, 3, 4, 5]);
        File.WriteAllText(Path.Combine(dir, "readme.txt"), "not a font");
        using var finder = new FolderFallbackFinder([Path.Combine(dir, "missing"), dir]);

        SKTypeface? regular = finder.Find('Σ', SKFontStyle.Normal);
        SKTypeface? bold = finder.Find('Σ', SKFontStyle.Bold);
        Assert.Equal("Noto Sans", regular?.FamilyName);
        Assert.True(regular!.FontStyle.Weight < 500);
        Assert.True(bold!.FontStyle.Weight >= 700);
        // Neither copied font is expected to have this character, and the answer is then null, not
        // a near match.
        Assert.Null(finder.Find('李', SKFontStyle.Normal));
    }

    public void Dispose() => Directory.Delete(dir, true);
}
