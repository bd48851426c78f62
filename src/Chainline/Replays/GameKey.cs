using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Chainline.Replays;

/// <summary>
/// What makes one game that game and no other, as a SHA-256 in lower-case hex: the random state it
/// started from, its mode, level and day, and up to the frame it ended on each frame's length and
/// input, the window's events and the wall-clock reads counted from the first. The file's bytes are
/// not: the same game packed again, written in another layout version, with its clock moved or a
/// frame added after its end has the same key, so it proves one device's score only.
/// </summary>
public static class GameKey
{
    /// <param name="endFrame">Frames up to and with the one in which the game was over (all of them when it never was).</param>
    public static string Of(Replay replay, int endFrame)
    {
        ArgumentNullException.ThrowIfNull(replay);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] n = new byte[16];
        void Number(long v)
        {
            BinaryPrimitives.WriteInt64LittleEndian(n, v);
            hash.AppendData(n, 0, 8);
        }
        ReplayStart s = replay.start;
        Number(replay.rulesVersion);
        Number((int)s.mode);
        Number(s.level);
        Number(s.daily?.DayNumber ?? -1);
        BinaryPrimitives.WriteUInt128LittleEndian(n, s.random);
        hash.AppendData(n);
        int frames = Math.Clamp(endFrame, 0, replay.frames.Count);
        Number(frames);
        long? first = null;
        for (int i = 0; i < frames; i++)
        {
            ReplayFrame f = replay.frames[i];
            InputFrame input = f.input;
            Number(f.units);
            Number(BitConverter.SingleToInt32Bits(input.position.X));
            Number(BitConverter.SingleToInt32Bits(input.position.Y));
            Number((input.held ? 1 : 0) | (input.pressed ? 2 : 0) | (input.released ? 4 : 0) | (input.back ? 8 : 0)
                | (f.applicationPaused is bool p ? (p ? 16 : 32) : 0) | (f.resized is null ? 0 : 64));
            if (f.resized is { } size)
            {
                Number(size.Width);
                Number(size.Height);
            }
            Keys(input.keysDown);
            Keys(input.keysUp);
            Number(Encoding.UTF8.GetByteCount(input.typed));
            hash.AppendData(Encoding.UTF8.GetBytes(input.typed));
            Number(f.wallClockReads.Count);
            foreach (long t in f.wallClockReads)
            {
                first ??= t;
                Number(t - first.Value);
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());

        void Keys(IReadOnlyList<Key> keys)
        {
            Number(keys.Count);
            foreach (Key k in keys)
            {
                Number((int)k);
            }
        }
    }
}
