/*
 * Command-line front for PictureCache.RecordFolder: it checks the arguments, passes both folders
 * on and prints the returned count, exiting with 0, or 2 on wrong usage.
 */
using System.Globalization;
using Chainline.Desktop.Rendering;

namespace Chainline.ArtRecorder;

/// <summary>Usage: Chainline.ArtRecorder ART_FOLDER OUT_FOLDER: records every SVG under the art folder.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        // Only the art folder has to exist already; the output folder is not checked here.
        if (args.Length != 2 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: Chainline.ArtRecorder ART_FOLDER OUT_FOLDER");
            return 2;
        }
        int n = PictureCache.RecordFolder(args[0], args[1]);
        Console.WriteLine(n.ToString(CultureInfo.InvariantCulture) + " pictures recorded into " + args[1]);
        return 0;
    }
}
