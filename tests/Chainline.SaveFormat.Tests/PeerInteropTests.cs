/*
 * Runs each named sample through both serializers and compares the outcome. One test lets
 * BinaryFormatter read SaveEncoder's bytes, one compares the two streams byte for byte, and one
 * lets SaveDecoder read BinaryFormatter's stream. PeerConversion carries the data between the
 * store's classes and the peer classes, and PeerAssert judges the graphs. For the byte comparison,
 * ReplaceString first swaps the library name inside BinaryFormatter's stream.
 */
using System.Runtime.Serialization.Formatters.Binary;
using Chainline.Testing.Save.Fuzz;
using Chainline.Testing.Save.Peers;
using Chainline.Shell.SaveFormat;

namespace Chainline.SaveFormat.Tests;

#pragma warning disable SYSLIB0011 // BinaryFormatter is the reference implementation the format is checked against.

/// <summary>The save format against .NET's own BinaryFormatter, in both directions.</summary>
public sealed class PeerInteropTests
{
    public static TheoryData<string> Samples => new(SampleNames);

    private static readonly string[] SampleNames = ["first game", "three games", "name only", "empty"];

    /// <summary>
    /// Each entry of SampleNames needs an arm here; a name without one throws and fails its test
    /// case.
    /// </summary>
    private static Store.PersistedData Sample(string name) => name switch
    {
        "first game" => SampleSaves.OneGame(),
        "three games" => SampleSaves.ThreeGames(),
        "name only" => new Store.PersistedData { playerName = "Name set before any game" },
        "empty" => new Store.PersistedData(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void BinaryFormatterReadsOurFile(string sample)
    {
        Store.PersistedData data = Sample(sample);
        byte[] ours = SaveEncoder.Encode(data);

        // Our stream names SaveClassNames.LibraryName, not this assembly, so the formatter needs a
        // binder to arrive at the peer classes.
        var formatter = new BinaryFormatter { Binder = new PeerBinder() };
        var read = (global::Persistence.PersistedData)formatter.Deserialize(new MemoryStream(ours));

        PeerAssert.Equal(PeerConversion.ToPeer(data), read);
    }

    /// <summary>
    /// Record for record and id for id, our stream is the one BinaryFormatter writes for the same graph;
    /// only the library it names differs, since the peer classes live in this test assembly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void OurBytesAreBinaryFormattersWithOurLibraryName(string sample)
    {
        Store.PersistedData data = Sample(sample);
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, PeerConversion.ToPeer(data));

        string theirLibrary = typeof(global::GameStats).Assembly.FullName!;
        byte[] expected = stream.ToArray();
        // The list type names hold the library name inside a longer string, where it has no length
        // prefix of its own. The plain library replacement below would therefore miss them, and
        // each is replaced whole.
        expected = ReplaceString(expected, ListOf("GameStats+LevelStats", theirLibrary), SaveClassNames.LevelStatsList);
        expected = ReplaceString(expected, ListOf("GameStats+CellStats", theirLibrary), SaveClassNames.CellStatsList);
        expected = ReplaceString(expected, theirLibrary, SaveClassNames.LibraryName);

        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(SaveEncoder.Encode(data)));
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void WeReadBinaryFormattersFile(string sample)
    {
        global::Persistence.PersistedData peer = PeerConversion.ToPeer(Sample(sample));
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, peer);

        // BinaryFormatter names this test assembly as the classes' library; the reader must not care.
        Store.PersistedData read = SaveDecoder.Decode(stream.ToArray());

        PeerAssert.Equal(peer, PeerConversion.ToPeer(read));
    }

    private static string ListOf(string element, string library) =>
        "System.Collections.Generic.List`1[[" + element + ", " + library + "]]";

    /// <summary>Replaces every length-prefixed occurrence of a string in a stream, prefix included.</summary>
    private static byte[] ReplaceString(byte[] bytes, string from, string to)
    {
        // Matching the prefix as well keeps a longer string that merely contains the text from
        // being hit, and gives the new text its own correct length.
        byte[] pattern = LengthPrefixed(from);
        byte[] replacement = LengthPrefixed(to);
        var result = new List<byte>(bytes.Length);
        int i = 0;
        while (i < bytes.Length)
        {
            // StartsWith is false once fewer bytes remain than the pattern has, so the tail is
            // copied byte by byte. After a hit the scan resumes behind the pattern and never looks
            // at the inserted bytes.
            if (bytes.AsSpan(i).StartsWith(pattern))
            {
                result.AddRange(replacement);
                i += pattern.Length;
            }
            else
            {
                result.Add(bytes[i++]);
            }
        }
        return [.. result];
    }

    /// <summary>
    /// The prefix comes from the project's own NrbfWriter. In this format a text of 128 bytes or
    /// more takes more than one prefix byte, so a fixed single byte would not match the long list
    /// names.
    /// </summary>
    private static byte[] LengthPrefixed(string text)
    {
        var writer = new NrbfWriter();
        writer.String(text);
        return writer.ToArray();
    }
}
