#:project ../../src/Chainline.Desktop/Chainline.Desktop.csproj
#:property TreatWarningsAsErrors=true

// Draws chainline.svg with the game's own rasteriser into the icon files a release carries:
// PNGs for the Linux icon theme, a Windows .ico and a macOS .icns. Run from anywhere:
//     dotnet run packaging/icons/render.cs
// The results are committed, so packaging needs neither this step nor an image tool.
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Chainline.Desktop.Rendering;
using SkiaSharp;

string folder = Path.GetDirectoryName(SourcePath())!;
SKPicture picture = SvgRasterizer.Parse(File.ReadAllText(Path.Combine(folder, "chainline.svg")))
    ?? throw new InvalidOperationException("chainline.svg is not a drawable SVG");

var pngs = new Dictionary<int, byte[]>();
foreach (int size in (int[])[16, 24, 32, 48, 64, 128, 256, 512, 1024])
{
    pngs[size] = Png(SvgRasterizer.Rasterize(picture, size));
    if (size <= 512)
    {
        File.WriteAllBytes(Path.Combine(folder, $"chainline-{size}.png"), pngs[size]);
    }
}
File.WriteAllBytes(Path.Combine(folder, "chainline.ico"), Ico([16, 24, 32, 48, 64, 128, 256], pngs));
File.WriteAllBytes(Path.Combine(folder, "chainline.icns"), Icns(pngs));
Console.WriteLine("icons written to " + folder);

static byte[] Png(RasterImage image)
{
    var info = new SKImageInfo(image.width, image.height, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var bitmap = new SKBitmap(info);
    System.Runtime.InteropServices.Marshal.Copy(image.rgba, 0, bitmap.GetPixels(), image.rgba.Length);
    using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

// An icon directory whose entries are PNG streams, which every Windows since Vista reads.
static byte[] Ico(int[] sizes, Dictionary<int, byte[]> pngs)
{
    using var stream = new MemoryStream();
    using var w = new BinaryWriter(stream);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)sizes.Length);
    int offset = 6 + 16 * sizes.Length;
    foreach (int size in sizes)
    {
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(pngs[size].Length);
        w.Write(offset);
        offset += pngs[size].Length;
    }
    foreach (int size in sizes)
    {
        w.Write(pngs[size]);
    }
    return stream.ToArray();
}

// The icns container: big-endian lengths, one PNG per element type (16 to 1024 pixels).
static byte[] Icns(Dictionary<int, byte[]> pngs)
{
    (string Type, int Size)[] parts = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
    using var body = new MemoryStream();
    Span<byte> length = stackalloc byte[4];
    foreach ((string type, int size) in parts)
    {
        body.Write(System.Text.Encoding.ASCII.GetBytes(type));
        BinaryPrimitives.WriteInt32BigEndian(length, 8 + pngs[size].Length);
        body.Write(length);
        body.Write(pngs[size]);
    }
    using var file = new MemoryStream();
    file.Write("icns"u8);
    BinaryPrimitives.WriteInt32BigEndian(length, 8 + (int)body.Length);
    file.Write(length);
    body.WriteTo(file);
    return file.ToArray();
}

static string SourcePath([CallerFilePath] string path = "") => path;
