using System.IO.Compression;
using Chainline.Replays;

namespace Chainline.Tests.Replays;

/// <summary>Replay files read from disk: a small file must not become a huge game in memory.</summary>
public sealed class ReplayFileTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("chainline-replay-file-");

    public void Dispose() => folder.Delete(true);

    /// <summary>
    /// A sound record whose body claims <paramref name="frames"/> empty frames: the start and the end of a
    /// real record around that many zero lengths and zero flags, with its check sum, packed as tight as
    /// Brotli packs. Ten million frames take twenty megabytes unpacked and a few kilobytes on disk.
    /// </summary>
    internal static byte[] Forged(int frames)
    {
        Replay one = ReplayCodecTests.Sample(1) with { marks = [], frames = [new ReplayFrame()] };
        byte[] body1 = Unpacked(ReplayCodec.Encode(one));
        byte[] body2 = Unpacked(ReplayCodec.Encode(one with { frames = [new ReplayFrame(), new ReplayFrame()] }));
        // The start is what the two share; then the frame count, one length, one flags byte, and the end.
        int start = 0;
        while (body1[start] == body2[start])
        {
            start++;
        }
        var body = new MemoryStream();
        body.Write(body1, 0, start);
        for (uint n = (uint)frames; ; n >>= 7)
        {
            body.WriteByte((byte)(n < 0x80 ? n : (n & 0x7F) | 0x80));
            if (n < 0x80)
            {
                break;
            }
        }
        body.Write(new byte[2L * frames]);
        body.Write(body1, start + 3, body1.Length - start - 3);
        byte[] unpacked = body.ToArray();

        var file = new MemoryStream();
        // The magic and the format version of the record it was cut from.
        file.Write(ReplayCodec.Encode(one).AsSpan(0, ReplayCodec.Magic.Length + 2));
        file.Write(BitConverter.GetBytes(Crc32.Of(unpacked)));
        using (var brotli = new BrotliStream(file, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            brotli.Write(unpacked);
        }
        return file.ToArray();
    }

    private static byte[] Unpacked(byte[] file)
    {
        using var brotli = new BrotliStream(new MemoryStream(file, 10, file.Length - 10), CompressionMode.Decompress);
        using var body = new MemoryStream();
        brotli.CopyTo(body);
        return body.ToArray();
    }

    [Fact]
    public void A_few_kilobytes_claiming_ten_million_frames_are_refused_before_a_frame_is_made()
    {
        // The forgery is sound: a thousand of its frames read back as a thousand frames.
        Assert.Equal(1000, ReplayCodec.Decode(Forged(1000)).frames.Count);
        byte[] forged = Forged(10_000_000);
        Assert.InRange(forged.Length, 1, 64 * 1024);
        string path = Path.Combine(folder.FullName, "forged.replay");
        File.WriteAllBytes(path, forged);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ReplayFormatException e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Read(path));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("unpacks to more than " + ReplayFile.MAX_BODY_BYTES, e.Message, StringComparison.Ordinal);
        // The file itself and a buffer for unpacking; not a body, let alone ten million frames.
        Assert.InRange(allocated, 0, 4L << 20);
    }

    [Theory]
    [InlineData(3 * 3600, 60)]
    // A fast monitor: an hour and a half at the loop's fastest rate must not be taken for a forgery.
    [InlineData(5400, 240)]
    public void A_long_real_game_is_read(int seconds, int framesPerSecond)
    {
        // Each frame as long as a real one is at that rate.
        int frames = seconds * framesPerSecond;
        int units = 10_000 / framesPerSecond;
        Replay game = ReplayCodecTests.Sample(1) with
        {
            marks = [],
            frames = [.. Enumerable.Range(0, frames).Select(i => new ReplayFrame { units = units + (i % 3 == 0 ? 1 : 0) })],
        };
        string path = Path.Combine(folder.FullName, "long.replay");
        File.WriteAllBytes(path, ReplayCodec.Encode(game));
        Assert.Equal(frames, ReplayFile.Read(path).frames.Count);
    }
}
