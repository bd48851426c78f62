/*
 * Checks SafeFile against real files, links, sockets and FIFOs in a temporary folder that each
 * test gets for itself and Dispose removes. A missing path gives null, while a file over its cap
 * or something that is not a plain file raises FileRefusedException with the reason. The last test
 * goes through an engine's device identifier to show that its caller copes with such a refusal.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.Versioning;

namespace Chainline.Engine.Tests;

/// <summary>The reader every file of the game goes through, on the cases its callers' tests do not reach.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class SafeFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chainline-safe-file-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private string At(string name) => Path.Combine(folder, name);

    [Fact]
    public void A_file_is_read_up_to_its_cap_and_refused_one_byte_beyond_before_a_buffer_is_made()
    {
        File.WriteAllBytes(At("f"), [1, 2, 3, 4]);
        Assert.Equal([1, 2, 3, 4], SafeFile.ReadAll(At("f"), 4));
        // Four bytes against a cap of three: the exception carries both numbers, the real length
        // first.
        FileRefusedException e = Assert.Throws<FileRefusedException>(() => SafeFile.ReadAll(At("f"), 3));
        Assert.Equal((FileRefusal.TooLarge, 4L, 3L), (e.reason, e.length, e.limit));
        File.WriteAllBytes(At("empty"), []);
        // Null means that no file is there, so the fallback of one byte makes a null result fail;
        // an empty file must give an empty array, even with a cap of zero.
        Assert.Empty(SafeFile.ReadAll(At("empty"), 0) ?? [9]);
    }

    [Fact]
    public void Nothing_there_is_none_and_a_link_to_nothing_is_named()
    {
        Assert.Null(SafeFile.ReadAll(At("missing"), 10));
        // A missing parent folder counts as a missing file, not as an error.
        Assert.Null(SafeFile.ReadAll(At("missing/deeper"), 10));
        File.CreateSymbolicLink(At("dangling"), At("gone"));
        IOException e = Assert.Throws<IOException>(() => SafeFile.ReadAll(At("dangling"), 10));
        Assert.Contains("is a link to " + At("gone") + ", which does not exist", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_socket_a_fifo_and_a_folder_are_refused_for_what_they_are()
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding is what creates the socket's entry in the folder.
        socket.Bind(new UnixDomainSocketEndPoint(At("socket")));
        using (Process mkfifo = Process.Start("mkfifo", [At("fifo")]))
        {
            mkfifo.WaitForExit();
        }
        Directory.CreateDirectory(At("folder"));
        Assert.Equal("a socket", Assert.Throws<FileRefusedException>(() => SafeFile.ReadAll(At("socket"), 10)).kind);
        // Opening a FIFO for reading normally blocks until a writer appears, and none ever does
        // here, so the refusal must come without such a wait.
        Assert.Equal("a FIFO", Assert.Throws<FileRefusedException>(() => SafeFile.ReadAll(At("fifo"), 10)).kind);
        Assert.Equal(FileRefusal.Folder, Assert.Throws<FileRefusedException>(() => SafeFile.ReadAll(At("folder"), 10)).reason);
    }

    [Fact]
    public void Text_takes_its_encoding_from_a_byte_order_mark()
    {
        File.WriteAllBytes(At("bom"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        // WriteAllText puts the UTF-16 mark in front of the text; the reader has only that to tell
        // it from UTF-8.
        File.WriteAllText(At("utf16"), "Peña", System.Text.Encoding.Unicode);
        Assert.Equal("{}", SafeFile.ReadText(At("bom"), 100));
        Assert.Equal("Peña", SafeFile.ReadText(At("utf16"), 100));
    }

    [Fact]
    public async Task A_device_identifier_that_cannot_be_read_is_neither_waited_on_nor_replaced()
    {
        Directory.CreateDirectory(At("data"));
        string id = Path.Combine(At("data"), "device-id");
        // The FIFO takes the identifier's place before the engine is made, so the engine meets it
        // on its first read.
        using (Process mkfifo = Process.Start("mkfifo", [id]))
        {
            mkfifo.WaitForExit();
        }
        // A read that waits for the FIFO's writer times out here and fails the test.
        string made = await Task.Run(() => TestEngine.Make(dataDirectory: At("data")).Device.deviceUniqueIdentifier).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Matches("^[0-9a-f]{32}$", made);
        // The FIFO is still at that path, so the identifier made above was not written over it.
        Assert.Equal("a FIFO", Assert.Throws<FileRefusedException>(() => SafeFile.ReadAll(id, 10)).kind);
    }
}
