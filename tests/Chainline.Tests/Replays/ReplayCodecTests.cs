/*
 * Tests the replay file format: a record that uses all its parts must come back equal, and
 * anything damaged, oversized or made under other rules must be refused with a
 * ReplayFormatException. Sample builds the record, Encode turns it into bytes, a test alters a
 * copy of them, and Decode has to accept or refuse the result. The prefix, whose first bytes hold
 * the version and check sum, is followed by a Brotli-compressed body, and several tests depend on
 * that layout.
 */
using System.Numerics;
using Chainline.Gameplay;
using Chainline.Replays;

namespace Chainline.Tests.Replays;

public sealed class ReplayCodecTests
{
    /// <summary>A small record that uses every part of the format.</summary>
    internal static Replay Sample(int frames = 200) => new()
    {
        start = new ReplayStart
        {
            mode = GameMode.TIME_TRIAL,
            level = 3,
            random = new UInt128(0xDEADBEEF_12345678UL, 0x0123_4567_89AB_CDEFUL),
            ads = true,
            pauseAtStart = true,
            bests = (7, -5),
            daily = new DateOnly(2026, 12, 24),
            time = 81.25,
            realTime = 93.123456789,
            frameCount = 5012,
            timeScale = 0.5f,
            screenWidth = 720,
            screenHeight = 1280,
            startedAt = new DateTime(2026, 12, 24, 20, 15, 3, 250, DateTimeKind.Utc),
            zoneOffsetMinutes = -150,
            device = ReplayStart.DeviceOf("a device"),
        },
        frames = [.. Enumerable.Range(0, frames).Select(i => new ReplayFrame
        {
            units = 33 + (i % 3 == 0 ? 1 : 0),
            input = new InputFrame
            {
                // Whole pixels mostly, a fractional place now and then (a scaled window).
                position = i % 7 == 0 ? new Vector2(100.25f + i, 300.5f) : new Vector2(100 + i, 300 - i),
                held = i % 10 is >= 2 and < 6,
                pressed = i % 10 == 2,
                released = i % 10 == 6,
                back = i == 50,
                keysDown = i == 60 ? [Key.Enter, Key.Left] : [],
                keysUp = i == 61 ? [Key.Left] : [],
                typed = i == 70 ? "Peña ✓" : "",
            },
            wallClockReads = i % 10 == 2 ? [638_000_000_000_000_000L + i * 166_666L] : i % 10 == 6 ? [638_000_000_000_000_000L + i * 166_666L + 5] : [],
            applicationPaused = i == 80 ? true : i == 90 ? false : null,
            resized = i == 100 ? (800, 600) : null,
        })],
        marks = [new ReplayMark(12, 300, 3), new ReplayMark(40, 1200, 4)],
        result = new ReplayResult { outcome = ReplayOutcome.Finished, score = 1200, level = 4, time = 61.25f, linesCleared = 4, longestChain = 6, cellsDestroyed = 33, itemsConsumed = 2, rankScore = -61250 },
    };

    [Fact]
    public void EveryPartSurvivesTheFile()
    {
        Replay original = Sample();
        Replay back = ReplayCodec.Decode(ReplayCodec.Encode(original));

        Assert.Equal(original.start, back.start);
        Assert.Equal(original.result, back.result);
        Assert.Equal(original.marks, back.marks);
        Assert.Equal(original.frames.Count, back.frames.Count);
        // Frames are compared one by one, so a failure in the input names its frame. Input has its
        // own comparison in SameAs, and the clock readings are compared element by element.
        for (int i = 0; i < original.frames.Count; i++)
        {
            ReplayFrame a = original.frames[i], b = back.frames[i];
            Assert.True(a.input.SameAs(b.input), "frame " + i);
            Assert.Equal(a.units, b.units);
            Assert.Equal(a.wallClockReads, b.wallClockReads);
            Assert.Equal(a.applicationPaused, b.applicationPaused);
            Assert.Equal(a.resized, b.resized);
        }
    }

    /// <summary>
    /// Each row holds a label, a change to a sound file, and words the refusal must contain. The
    /// version is stored low byte first at offsets 4 and 5, so 1 in both bytes reads as 1 + 256 =
    /// 257; a reader that looked at one byte only would take that for version 1. The oversized row
    /// adds a full MAX_FILE_BYTES, which passes the limit whatever the sample's own size.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Tampered => new()
    {
        { "empty", _ => [], "not a replay" },
        { "another file", _ => "PNG\r\n and more"u8.ToArray(), "not a replay" },
        { "cut in the prefix", f => f[..8], "not a replay" },
        { "cut in the body", f => f[..(f.Length / 2)], "" },
        { "last byte gone", f => f[..^1], "" },
        { "bytes added", f => [.. f, 1, 2, 3], "" },
        { "format version 4", f => With(f, 4, 4), "format version 4" },
        { "format version 257", f => With(With(f, 4, 1), 5, 1), "format version 257" },
        { "check sum changed", f => With(f, 7, (byte)(f[7] ^ 0x40)), "check sum" },
        { "oversized", f => [.. f, .. new byte[ReplayCodec.MAX_FILE_BYTES]], "larger than" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void DamagedFilesAreRefused(string what, Func<byte[], byte[]> damage, string reason)
    {
        byte[] file = damage(ReplayCodec.Encode(Sample()));
        ReplayFormatException e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Decode(file));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The label only tells the rows apart in the test's name; this line checks nothing about
        // the codec.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void AnyChangedByteIsRefused()
    {
        // Every byte is tried with three changes and each is a full decode, so the record is kept
        // shorter than the default 200 frames.
        byte[] file = ReplayCodec.Encode(Sample(60));
        int spare = 0;
        for (int i = 0; i < file.Length; i++)
        {
            // These flip the lowest bit, the highest bit and all eight. None is zero, so each copy
            // really differs from the file.
            foreach (byte flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                byte[] changed = With(file, i, (byte)(file[i] ^ flip));
                // Only the reader's own refusal may come out, or (for the compressed stream's few spare
                // bits) the very same record: no other exception, never a silently different record.
                try
                {
                    Replay read = ReplayCodec.Decode(changed);
                    // Encoding the result again must give the untouched file byte for byte. If it
                    // doesn't, the assertion's exception is not a ReplayFormatException, so the
                    // catch below lets it through and the test fails.
                    Assert.Equal(file, ReplayCodec.Encode(read));
                    spare++;
                }
                catch (ReplayFormatException)
                {
                }
            }
        }
        Assert.True(spare < 8, spare + " changes went unnoticed");
    }

    [Fact]
    public void RecordOfOtherRulesIsRefused()
    {
        // The check sum is written by Encode for this very record, so the rules version is the
        // only thing left to refuse.
        byte[] file = ReplayCodec.Encode(Sample() with { rulesVersion = Replay.RULES_VERSION + 1 });
        ReplayFormatException e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Decode(file));
        Assert.Contains("rules version " + (Replay.RULES_VERSION + 1), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SmallFileThatUnpacksHugeIsRefused()
    {
        // A sound prefix before a body of 40 MB of zeros, which packs to a few hundred bytes.
        using var packed = new MemoryStream();
        // The first ten bytes come from a real file, so its marker and version pass and decoding
        // gets as far as the body.
        packed.Write(ReplayCodec.Encode(Sample(1)).AsSpan(0, 10));
        // Disposing the Brotli stream writes out its last block, so the bytes may be taken only
        // after this block ends. leaveOpen keeps the memory stream from being closed with it.
        using (var brotli = new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            brotli.Write(new byte[40 << 20]);
        }
        byte[] bomb = packed.ToArray();
        // Below the file limit, so the refusal must come from the unpacked size and not from the
        // "larger than" check.
        Assert.True(bomb.Length < ReplayCodec.MAX_FILE_BYTES);

        ReplayFormatException e = Assert.Throws<ReplayFormatException>(() => ReplayCodec.Decode(bomb));
        // The check sum in the borrowed prefix belongs to another body, yet the size is what gets
        // reported: the limit applies while unpacking, before the sum is judged.
        Assert.Contains("unpacks to more than", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on a copy, so the caller's file stays intact and can be altered again from the same
    /// start.
    /// </summary>
    private static byte[] With(byte[] file, int at, byte value)
    {
        byte[] copy = [.. file];
        copy[at] = value;
        return copy;
    }
}
