namespace Chainline.Shell.SaveFormat;

/// <summary>Reads and replaces the save file on disk.</summary>
internal static class SaveFile
{
    /// <summary>Suffix of the file a new save is written to before it takes the old one's place.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Called after each step of a write; tests use it to stop a write half-way, as a crash would.</summary>
    internal static Action<SaveWriteStep>? afterStep;

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> so that a crash at any
    /// moment leaves the old content or the new, never a mix: the bytes go to a temporary file beside it,
    /// which is flushed to the disk, renamed over the old file, and the folder is flushed so that the
    /// rename itself survives a power loss.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string fullPath = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(fullPath) ?? throw new IOException("The save file has no folder: " + fullPath);
        Directory.CreateDirectory(folder);
        string temporary = fullPath + TemporarySuffix;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(bytes);
                afterStep?.Invoke(SaveWriteStep.Written);
                stream.Flush(flushToDisk: true);
                afterStep?.Invoke(SaveWriteStep.Flushed);
            }
            File.Move(temporary, fullPath, overwrite: true);
            afterStep?.Invoke(SaveWriteStep.Renamed);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        NativeMethods.FlushFolder(folder);
        afterStep?.Invoke(SaveWriteStep.FolderFlushed);
    }

    /// <summary>The whole file, refused before anything is allocated for it if it is longer than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAll(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        long length = stream.Length;
        if (length > maxBytes)
        {
            throw new SaveFormatException($"The save file is {length} bytes long, more than the {maxBytes} a save file may hold.");
        }
        byte[] bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
