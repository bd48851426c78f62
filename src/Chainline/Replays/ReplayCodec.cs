using System.Buffers;
using System.IO.Compression;
using System.Numerics;
using Chainline.Gameplay;

namespace Chainline.Replays;

/// <summary>
/// The replay file: a short plain prefix (magic and format version) and a Brotli-compressed body of
/// varints, one small record per frame. docs/replay-format.md describes it byte by byte.
/// </summary>
public static class ReplayCodec
{
    /// <summary>
    /// Four bytes at the very front of the file, outside the compression, so Decode can turn away a
    /// foreign file before unpacking anything.
    /// </summary>
    public static ReadOnlySpan<byte> Magic => "CLRP"u8;

    /// <summary>
    /// The newest layout of the file. Version 2 adds to the start the player's key map and whether motion
    /// was reduced; a record of a game played with neither needs them not and is still written as version
    /// 1, which every reader knows. A reader refuses versions it does not know.
    /// </summary>
    public const int FORMAT_VERSION = 3;

    /// <summary>The layout of a record that carries no key map and was played with motion as designed.</summary>
    public const int FORMAT_VERSION_PLAIN = 1;

    /// <summary>The layout that added the key map and reduced motion; records of it are still read.</summary>
    public const int FORMAT_VERSION_KEYS = 2;

    /// <summary>
    /// The first layout that says when the game started (in UTC, with the zone of its clock reads) and
    /// which device played it. A service needs both to check a record; a player's older records still play.
    /// </summary>
    public const int FORMAT_VERSION_PLACED = 3;

    /// <summary>Whether this game reads files of a format version.</summary>
    public static bool ReadsFormat(int version) => version is >= FORMAT_VERSION_PLAIN and <= FORMAT_VERSION;

    /// <summary>A replay file larger than this is refused unread (a long game takes a few tens of kilobytes).</summary>
    public const int MAX_FILE_BYTES = 1 << 20;

    /// <summary>The body may not unpack to more than this: a small file must not become a huge allocation.</summary>
    /// <remarks>
    /// The longest game a record may hold (<see cref="MAX_FRAMES"/>) packs to about 2.5 bytes a frame
    /// unpacked, some 7 MB: the cap leaves more than twice that.
    /// </remarks>
    public const int MAX_BODY_BYTES = 16 << 20;

    /// <summary>
    /// Frames a record may hold: the longest game any mode allows (<see cref="ReplayBounds.LONGEST_GAME_SECONDS"/>)
    /// at the fastest loop the game runs, with its margin (<see cref="ReplayBounds.MAX_FRAMES_PER_SECOND"/>).
    /// A count beyond it is no game's, and decoding it would only fill memory.
    /// </summary>
    public const int MAX_FRAMES = ReplayBounds.LONGEST_GAME_SECONDS * ReplayBounds.MAX_FRAMES_PER_SECOND;

    /// <summary>A real zone lies within a day of UTC either way; the offset is kept in minutes.</summary>
    public const int MAX_ZONE_MINUTES = 24 * 60;

    /// <summary>Longest frame a record may hold, in units (an hour; whether a frame is plausible is for a checker to say).</summary>
    public const int MAX_FRAME_UNITS = 3600 * Replay.FRAME_UNITS_PER_SECOND;

    /// <summary>
    /// Decode holds the start's level to 1 through this; marks and the result may also carry level
    /// 0.
    /// </summary>
    public const int MAX_LEVEL = 100_000;

    /// <summary>
    /// Bounds width and height alike, both in the start and in each resize record; the lower bound
    /// is 1.
    /// </summary>
    public const int MAX_SCREEN = 32_768;

    /// <summary>
    /// Limit handed to the reader for the typed text of a single frame, not for the whole record.
    /// </summary>
    public const int MAX_TYPED_BYTES = 4096;

    /// <summary>
    /// Limit per frame. Decode sizes an array from the stored count, so the count has to be bounded
    /// before the values are read.
    /// </summary>
    public const int MAX_WALL_READS = 256;

    // Magic, format version (2 bytes), CRC-32 of the unpacked body (4 bytes).
    private const int PrefixLength = 10;

    // Frame flags.
    private const int F_POINTER = 2, F_KEYS = 4, F_TYPED = 8, F_CLOCK = 16, F_PAUSE = 32, F_RESIZE = 64;

    // Pointer flags.
    private const int P_PRESSED = 1, P_RELEASED = 2, P_HELD = 4, P_MOVE_INT = 8, P_MOVE_RAW = 16;

    // Start flags.
    private const int S_ADS = 1, S_PAUSE = 2, S_BESTS = 4, S_DAILY = 8, S_KEYS = 16, S_STILL = 32;

    // Every key the game can read has a code: its place in the key list.
    private const int KeyCount = (int)Key.PadRightShoulder + 1;

    /// <summary>
    /// A stored key map is one key list per action in enum order, without action numbers. Adding or
    /// reordering actions therefore changes how files with a key map are read.
    /// </summary>
    private const int ActionCount = (int)InputAction.Last + 1;

    public static byte[] Encode(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var b = new ReplayBytes();
        b.UVar((ulong)replay.rulesVersion);
        ReplayStart s = replay.start;
        b.Byte((int)s.mode);
        b.UVar((ulong)s.level);
        b.U64((ulong)s.random);
        b.U64((ulong)(s.random >> 64));
        KeyMap? keyMap = RemappedKeys(s);
        b.Byte((s.ads ? S_ADS : 0) | (s.pauseAtStart ? S_PAUSE : 0) | (s.bests is null ? 0 : S_BESTS) | (s.daily is null ? 0 : S_DAILY)
            | (keyMap is null ? 0 : S_KEYS) | (s.reducedMotion ? S_STILL : 0));
        if (s.bests is { } bests)
        {
            b.Var(bests.Level);
            b.Var(bests.Score);
        }
        if (s.daily is { } day)
        {
            b.UVar((ulong)day.DayNumber);
        }
        if (keyMap is not null)
        {
            for (int a = 0; a < ActionCount; a++)
            {
                WriteKeys(b, keyMap.KeysOf((InputAction)a));
            }
        }
        b.U64(BitConverter.DoubleToUInt64Bits(s.time));
        b.U64(BitConverter.DoubleToUInt64Bits(s.realTime));
        b.UVar((ulong)s.frameCount);
        b.Float(s.timeScale);
        b.UVar((ulong)s.screenWidth);
        b.UVar((ulong)s.screenHeight);
        bool placed = s.startedAt is not null || s.zoneOffsetMinutes is not null || s.device is not null;
        if (placed)
        {
            b.UVar(s.startedAt is { } at ? (ulong)at.ToUniversalTime().Ticks : 0);
            b.Var(s.zoneOffsetMinutes ?? 0);
            b.Bytes(DeviceBytes(s.device));
        }

        b.UVar((ulong)replay.frames.Count);
        // The frame lengths first, as a column of their own: they vary a little every frame, and packed
        // apart from the rarer input records they compress far better.
        foreach (ReplayFrame f in replay.frames)
        {
            b.UVar((ulong)f.units);
        }
        long clock = 0;
        InputFrame before = InputFrame.Empty;
        foreach (ReplayFrame f in replay.frames)
        {
            InputFrame i = f.input;
            bool pointer = i.pressed || i.released || i.held != before.held || i.position != before.position;
            bool keys = i.back || i.keysDown.Count > 0 || i.keysUp.Count > 0;
            int flags = (pointer ? F_POINTER : 0) | (keys ? F_KEYS : 0)
                | (i.typed.Length > 0 ? F_TYPED : 0) | (f.wallClockReads.Count > 0 ? F_CLOCK : 0)
                | (f.applicationPaused is null ? 0 : F_PAUSE) | (f.resized is null ? 0 : F_RESIZE);
            b.Byte(flags);
            if (pointer)
            {
                WritePointer(b, i, before);
            }
            if (keys)
            {
                b.Byte(i.back ? 1 : 0);
                WriteKeys(b, i.keysDown);
                WriteKeys(b, i.keysUp);
            }
            if (i.typed.Length > 0)
            {
                b.Text(i.typed);
            }
            if (f.wallClockReads.Count > 0)
            {
                b.UVar((ulong)f.wallClockReads.Count);
                foreach (long t in f.wallClockReads)
                {
                    b.Var(t - clock);
                    clock = t;
                }
            }
            if (f.applicationPaused is bool paused)
            {
                b.Byte(paused ? 1 : 0);
            }
            if (f.resized is { } size)
            {
                b.UVar((ulong)size.Width);
                b.UVar((ulong)size.Height);
            }
            before = i;
        }

        b.UVar((ulong)replay.marks.Count);
        int frame = 0;
        foreach (ReplayMark m in replay.marks)
        {
            b.UVar((ulong)(m.frame - frame));
            frame = m.frame;
            b.Var(m.score);
            b.UVar((ulong)m.level);
        }

        ReplayResult r = replay.result;
        b.Byte((int)r.outcome);
        b.Var(r.score);
        b.UVar((ulong)r.level);
        b.Float(r.time);
        b.UVar((ulong)r.linesCleared);
        b.UVar((ulong)r.longestChain);
        b.UVar((ulong)r.cellsDestroyed);
        b.UVar((ulong)r.itemsConsumed);
        b.Var(r.rankScore);

        using var output = new MemoryStream();
        output.Write(Magic);
        int version = placed ? FORMAT_VERSION_PLACED : keyMap is null && !s.reducedMotion ? FORMAT_VERSION_PLAIN : FORMAT_VERSION_KEYS;
        output.WriteByte((byte)(version & 0xFF));
        output.WriteByte((byte)(version >> 8));
        Span<byte> crc = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32.Of(b.Written));
        output.Write(crc);
        using (var brotli = new BrotliStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            brotli.Write(b.Written);
        }
        return output.ToArray();
    }

    /// <summary>Reads a replay file's bytes; throws <see cref="ReplayFormatException"/> for anything but a sound record.</summary>
    /// <remarks>
    /// Every fault while reading is the file's: a reader that runs out of memory, meets a number the
    /// game's own types refuse or trips over anything else answers the same refusal as a bad check sum,
    /// so no caller (the game's list, a service's worker) can be brought down by what a file holds.
    /// </remarks>
    public static Replay Decode(ReadOnlySpan<byte> file)
    {
        try
        {
            return Read(file);
        }
        catch (ReplayFormatException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new ReplayFormatException("The replay is damaged: " + e.GetType().Name + ": " + e.Message, e);
        }
    }

    private static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > MAX_FILE_BYTES)
        {
            throw new ReplayFormatException("The replay is larger than " + MAX_FILE_BYTES + " bytes.");
        }
        if (file.Length < PrefixLength || !file[..4].SequenceEqual(Magic))
        {
            throw new ReplayFormatException("This is not a replay file.");
        }
        int version = file[4] | (file[5] << 8);
        if (!ReadsFormat(version))
        {
            throw new ReplayFormatException("The replay file has format version " + version + "; this game reads versions "
                + FORMAT_VERSION_PLAIN + " to " + FORMAT_VERSION + ".");
        }
        byte[] body = Unpack(file[PrefixLength..]);
        if (Crc32.Of(body) != System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file[6..]))
        {
            throw new ReplayFormatException("The replay is damaged: its check sum does not match.");
        }
        var r = new ReplayReader(body);
        int rules = r.Int(0, int.MaxValue, "rules version");
        if (!Replay.PlaysRules((ulong)rules))
        {
            throw new ReplayFormatException("The replay was made with rules version " + rules + "; this game plays versions "
                + Replay.OLDEST_RULES_VERSION + " to " + Replay.RULES_VERSION + ".");
        }
        int mode = r.Byte();
        if (!Enum.IsDefined((GameMode)mode))
        {
            throw new ReplayFormatException("The replay's game mode is unknown.");
        }
        int level = r.Int(1, MAX_LEVEL, "level");
        ulong low = r.U64();
        UInt128 random = new(r.U64(), low);
        int startFlags = r.Byte();
        int knownFlags = S_ADS | S_PAUSE | S_BESTS | S_DAILY | (version >= FORMAT_VERSION_KEYS ? S_KEYS | S_STILL : 0);
        if ((startFlags & ~knownFlags) != 0)
        {
            throw new ReplayFormatException("The replay's start carries unknown flags.");
        }
        (int, int)? bests = null;
        if ((startFlags & S_BESTS) != 0)
        {
            bests = (r.SignedInt("best level"), r.SignedInt("best score"));
        }
        DateOnly? daily = (startFlags & S_DAILY) == 0 ? null : DateOnly.FromDayNumber(r.Int(0, DateOnly.MaxValue.DayNumber, "day"));
        KeyMap? keyMap = null;
        if ((startFlags & S_KEYS) != 0)
        {
            keyMap = KeyMap.Default;
            for (int a = 0; a < ActionCount; a++)
            {
                keyMap = keyMap.With((InputAction)a, ReadKeys(ref r));
            }
        }
        var start = new ReplayStart
        {
            mode = (GameMode)mode,
            level = level,
            random = random,
            ads = (startFlags & S_ADS) != 0,
            pauseAtStart = (startFlags & S_PAUSE) != 0,
            bests = bests,
            daily = daily,
            keys = keyMap,
            reducedMotion = (startFlags & S_STILL) != 0,
            time = Clock(r.U64(), "game clock"),
            realTime = Clock(r.U64(), "real clock"),
            frameCount = r.Int(0, int.MaxValue, "frame count"),
            timeScale = r.Float("time scale"),
            screenWidth = r.Int(1, MAX_SCREEN, "screen width"),
            screenHeight = r.Int(1, MAX_SCREEN, "screen height"),
        };
        if (version >= FORMAT_VERSION_PLACED)
        {
            // A start time of 0 and a device of zeros stand for "not known" (a record made headless).
            ulong ticks = r.UVar();
            if (ticks > (ulong)DateTime.MaxValue.Ticks)
            {
                throw new ReplayFormatException("The replay's start time is out of range.");
            }
            long zone = r.Var();
            if (Math.Abs(zone) > MAX_ZONE_MINUTES)
            {
                throw new ReplayFormatException("The replay's time zone is out of range.");
            }
            ReadOnlySpan<byte> device = r.Bytes(DeviceLength);
            start = start with
            {
                startedAt = ticks == 0 ? null : new DateTime((long)ticks, DateTimeKind.Utc),
                zoneOffsetMinutes = (int)zone,
                device = device.ContainsAnyExcept((byte)0) ? Convert.ToHexStringLower(device) : null,
            };
        }

        // Every frame takes at least two bytes (its length and its flags), so the count cannot exceed
        // half of what is left; nor the frames of the longest game.
        int count = r.Int(0, Math.Min(r.Remaining / 2, MAX_FRAMES), "frame count");
        var frames = new ReplayFrame[count];
        int[] lengths = new int[count];
        for (int n = 0; n < count; n++)
        {
            lengths[n] = r.Int(0, MAX_FRAME_UNITS, "frame length");
        }
        long clock = 0;
        InputFrame before = InputFrame.Empty;
        for (int n = 0; n < count; n++)
        {
            int flags = r.Byte();
            if ((flags & ~(F_POINTER | F_KEYS | F_TYPED | F_CLOCK | F_PAUSE | F_RESIZE)) != 0)
            {
                throw new ReplayFormatException("Frame " + n + " of the replay carries unknown flags.");
            }
            // A frame without input of its own keeps the pointer where it was; most frames are such, and
            // they share one input record so that a long game stays small in memory.
            InputFrame input = before.IsQuietAfter(before) ? before
                : before with { pressed = false, released = false, back = false, keysDown = [], keysUp = [], typed = "" };
            if ((flags & F_POINTER) != 0)
            {
                input = ReadPointer(ref r, input, before);
            }
            if ((flags & F_KEYS) != 0)
            {
                int back = r.Byte();
                if (back > 1)
                {
                    throw new ReplayFormatException("Frame " + n + " of the replay has a broken back key.");
                }
                input = input with { back = back == 1, keysDown = ReadKeys(ref r), keysUp = ReadKeys(ref r) };
            }
            if ((flags & F_TYPED) != 0)
            {
                input = input with { typed = r.Text(MAX_TYPED_BYTES, "typed text") };
            }
            long[] reads = [];
            if ((flags & F_CLOCK) != 0)
            {
                reads = new long[r.Int(1, MAX_WALL_READS, "clock read count")];
                for (int k = 0; k < reads.Length; k++)
                {
                    clock = checked(clock + r.Var());
                    reads[k] = clock;
                }
            }
            bool? paused = null;
            if ((flags & F_PAUSE) != 0)
            {
                int p = r.Byte();
                paused = p switch
                {
                    0 => false,
                    1 => true,
                    _ => throw new ReplayFormatException("Frame " + n + " of the replay has a broken focus change."),
                };
            }
            (int, int)? resized = null;
            if ((flags & F_RESIZE) != 0)
            {
                resized = (r.Int(1, MAX_SCREEN, "screen width"), r.Int(1, MAX_SCREEN, "screen height"));
            }
            frames[n] = new ReplayFrame { units = lengths[n], input = input, wallClockReads = reads, applicationPaused = paused, resized = resized };
            before = input;
        }

        int markCount = r.Int(0, r.Remaining, "mark count");
        var marks = new ReplayMark[markCount];
        int frame = 0;
        for (int n = 0; n < markCount; n++)
        {
            frame += r.Int(0, count, "mark frame");
            if (frame > count)
            {
                throw new ReplayFormatException("A mark of the replay lies past its last frame.");
            }
            marks[n] = new ReplayMark(frame, r.SignedInt("mark score"), r.Int(0, MAX_LEVEL, "mark level"));
        }

        int outcome = r.Byte();
        if (!Enum.IsDefined((ReplayOutcome)outcome))
        {
            throw new ReplayFormatException("The replay's outcome is unknown.");
        }
        var result = new ReplayResult
        {
            outcome = (ReplayOutcome)outcome,
            score = r.SignedInt("score"),
            level = r.Int(0, MAX_LEVEL, "level"),
            time = r.Float("time"),
            linesCleared = r.Int(0, int.MaxValue, "line count"),
            longestChain = r.Int(0, int.MaxValue, "longest chain"),
            cellsDestroyed = r.Int(0, int.MaxValue, "cell count"),
            itemsConsumed = r.Int(0, int.MaxValue, "item count"),
            rankScore = r.SignedInt("rank score"),
        };
        if (r.Remaining != 0)
        {
            throw new ReplayFormatException("The replay carries bytes after its end.");
        }
        return new Replay { rulesVersion = rules, start = start, frames = frames, marks = marks, result = result };
    }

    /// <summary>
    /// Unpacks in chunks instead of trusting a stated size, so memory grows only with what really
    /// comes out.
    /// </summary>
    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var decoder = new BrotliDecoder();
        using var body = new MemoryStream();
        byte[] chunk = new byte[65536];
        while (true)
        {
            OperationStatus status = decoder.Decompress(packed, chunk, out int consumed, out int written);
            packed = packed[consumed..];
            // Tested before the chunk is stored, so the collected body never passes the limit.
            if (body.Length + written > MAX_BODY_BYTES)
            {
                throw new ReplayFormatException("The replay unpacks to more than " + MAX_BODY_BYTES + " bytes.");
            }
            body.Write(chunk, 0, written);
            switch (status)
            {
                case OperationStatus.Done:
                    // Nothing may follow the packed body: a record with bytes added is not the one written.
                    if (!packed.IsEmpty)
                    {
                        throw new ReplayFormatException("The replay carries bytes after its end.");
                    }
                    return body.ToArray();
                // Leaves the switch, not the loop: the chunk is full, and the next round goes on
                // with the packed bytes that remain.
                case OperationStatus.DestinationTooSmall:
                    break;
                // All the remaining input was already offered, so a call for more means the file
                // ended early.
                case OperationStatus.NeedMoreData:
                    throw new ReplayFormatException("The replay is cut short.");
                default:
                    throw new ReplayFormatException("The replay's compressed body is damaged.");
            }
        }
    }

    // The device's hash: SHA-256.
    private const int DeviceLength = 32;

    private static byte[] DeviceBytes(string? device)
    {
        if (device is null)
        {
            return new byte[DeviceLength];
        }
        byte[] bytes = Convert.FromHexString(device);
        if (bytes.Length != DeviceLength)
        {
            throw new ArgumentException("A record's device is a SHA-256 in hex.", nameof(device));
        }
        return bytes;
    }

    /// <summary>
    /// Restores a clock from its raw bits, where any pattern can turn up; NaN, infinities and
    /// negative times are refused.
    /// </summary>
    private static double Clock(ulong bits, string what)
    {
        double t = BitConverter.UInt64BitsToDouble(bits);
        if (!double.IsFinite(t) || t < 0)
        {
            throw new ReplayFormatException("The replay's " + what + " is out of range.");
        }
        return t;
    }

    /// <summary>
    /// Below 2^24 in size a float holds every whole number exactly, so a difference of whole
    /// numbers restores the same position. NaN fails the comparison and goes the raw way.
    /// </summary>
    private static bool Whole(float f) => MathF.Abs(f) < 16_777_216f && f == MathF.Round(f);

    /// <summary>
    /// Writes a flag byte, then the position only if it changed. Whole positions go as small signed
    /// steps: from (100, 200) to (103, 198) is 3 and -2. Others go as two full floats.
    /// </summary>
    private static void WritePointer(ReplayBytes b, InputFrame i, InputFrame before)
    {
        bool moved = i.position != before.position;
        // The old position must be whole too, because the reader adds the step to it; with 100.5
        // as the old value the fraction would be lost.
        bool whole = moved && Whole(i.position.X) && Whole(i.position.Y) && Whole(before.position.X) && Whole(before.position.Y);
        b.Byte((i.pressed ? P_PRESSED : 0) | (i.released ? P_RELEASED : 0) | (i.held ? P_HELD : 0)
            | (moved ? (whole ? P_MOVE_INT : P_MOVE_RAW) : 0));
        if (whole)
        {
            b.Var((long)i.position.X - (long)before.position.X);
            b.Var((long)i.position.Y - (long)before.position.Y);
        }
        else if (moved)
        {
            b.Float(i.position.X);
            b.Float(i.position.Y);
        }
    }

    /// <summary>
    /// Mirrors WritePointer. The reader is passed by reference so that what is consumed here also
    /// moves the caller on.
    /// </summary>
    private static InputFrame ReadPointer(ref ReplayReader r, InputFrame input, InputFrame before)
    {
        int p = r.Byte();
        // Refuses unknown bits and a record claiming both kinds of movement, which the writer
        // never sets together.
        if ((p & ~(P_PRESSED | P_RELEASED | P_HELD | P_MOVE_INT | P_MOVE_RAW)) != 0 || (p & (P_MOVE_INT | P_MOVE_RAW)) == (P_MOVE_INT | P_MOVE_RAW))
        {
            throw new ReplayFormatException("The replay has a broken pointer record.");
        }
        Vector2 position = before.position;
        if ((p & P_MOVE_INT) != 0)
        {
            long x = (long)before.position.X + r.Var();
            long y = (long)before.position.Y + r.Var();
            // The same limit as in Whole, so the conversion to float below is exact and later
            // steps start from the right number.
            if (Math.Abs(x) >= 16_777_216 || Math.Abs(y) >= 16_777_216)
            {
                throw new ReplayFormatException("The replay's pointer leaves every window.");
            }
            position = new Vector2(x, y);
        }
        else if ((p & P_MOVE_RAW) != 0)
        {
            position = new Vector2(r.Float("pointer"), r.Float("pointer"));
        }
        return input with
        {
            position = position,
            pressed = (p & P_PRESSED) != 0,
            released = (p & P_RELEASED) != 0,
            held = (p & P_HELD) != 0,
        };
    }

    /// <summary>The start's key map when it differs from the default one; none when the record needs no map.</summary>
    private static KeyMap? RemappedKeys(ReplayStart s)
    {
        if (s.keys is not { } keys)
        {
            return null;
        }
        for (int a = 0; a < ActionCount; a++)
        {
            // Order within a list counts as a difference: the same two keys swapped make the map a
            // changed one.
            if (!keys.KeysOf((InputAction)a).SequenceEqual(KeyMap.Default.KeysOf((InputAction)a)))
            {
                // One differing action is enough to store the whole map.
                return keys;
            }
        }
        return null;
    }

    /// <summary>
    /// A count, then each key's enum value, so reordering the Key enum would change what stored
    /// files mean. An empty list is a single count of 0.
    /// </summary>
    private static void WriteKeys(ReplayBytes b, IReadOnlyList<Key> keys)
    {
        b.UVar((ulong)keys.Count);
        foreach (Key k in keys)
        {
            b.UVar((ulong)k);
        }
    }

    /// <summary>
    /// The count is capped at the number of keys there are, which bounds the array, and each code
    /// is held to the known range before the cast, which itself checks nothing.
    /// </summary>
    private static Key[] ReadKeys(ref ReplayReader r)
    {
        var keys = new Key[r.Int(0, KeyCount, "key count")];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = (Key)r.Int(0, KeyCount - 1, "key");
        }
        return keys;
    }
}
