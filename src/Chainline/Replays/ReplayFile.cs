using System.Buffers;
using System.IO.Compression;

namespace Chainline.Replays;

/// <summary>
/// Reads replay files from disk: the kept ones, the ones waiting for an upload and one named on the command
/// line. A file is read through <see cref="SafeFile"/> (a regular file of at most
/// <see cref="ReplayCodec.MAX_FILE_BYTES"/>), and its packed body is measured before it is decoded: a few
/// kilobytes can unpack to tens of megabytes of frames that each cost an object, so a body larger than the
/// longest game makes is refused before a single frame is allocated.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// The most a body read from disk may unpack to: the decoder's own bound, which holds the longest game a
    /// record may be at the fastest loop the game runs. A smaller bound here would refuse a real long game
    /// played on a fast monitor, and move the player's best game aside as damaged.
    /// </summary>
    public const int MAX_BODY_BYTES = ReplayCodec.MAX_BODY_BYTES;

    // Magic, format version, check sum: what comes before the packed body.
    private const int PrefixLength = 10;

    /// <summary>
    /// The file's bytes, measured as above. A missing file is a <see cref="FileNotFoundException"/>; a refused
    /// one a <see cref="FileRefusedException"/>; a body that unpacks too far a <see cref="ReplayFormatException"/>.
    /// </summary>
    public static byte[] ReadBytes(string path)
    {
        byte[] bytes = SafeFile.ReadAll(path, ReplayCodec.MAX_FILE_BYTES)
            ?? throw new FileNotFoundException("There is no replay file " + path + ".", path);
        CheckUnpackedSize(bytes);
        return bytes;
    }

    /// <summary>The replay in the file; throws as <see cref="ReadBytes"/> and <see cref="ReplayCodec.Decode"/> do.</summary>
    public static Replay Read(string path) => ReplayCodec.Decode(ReadBytes(path));

    /// <summary>
    /// Refuses a file whose body unpacks to more than <see cref="MAX_BODY_BYTES"/>. The body is unpacked
    /// into one small buffer over and over, so measuring costs no memory; anything else wrong with the file
    /// is left for the decoder to name.
    /// </summary>
    public static void CheckUnpackedSize(ReadOnlySpan<byte> file)
    {
        if (file.Length <= PrefixLength || !file[..4].SequenceEqual(ReplayCodec.Magic))
        {
            return;
        }
        ReadOnlySpan<byte> packed = file[PrefixLength..];
        using var decoder = new BrotliDecoder();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long unpacked = 0;
            while (true)
            {
                OperationStatus status = decoder.Decompress(packed, chunk, out int consumed, out int written);
                packed = packed[consumed..];
                unpacked += written;
                if (unpacked > MAX_BODY_BYTES)
                {
                    throw new ReplayFormatException("The replay unpacks to more than " + MAX_BODY_BYTES + " bytes, more than the longest game makes.");
                }
                if (status != OperationStatus.DestinationTooSmall || (consumed == 0 && written == 0))
                {
                    return;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}
