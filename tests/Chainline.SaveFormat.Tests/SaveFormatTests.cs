using System.Security.Cryptography;
using Chainline.Testing.Save.Fuzz;
using Chainline.Shell.SaveFormat;

namespace Chainline.SaveFormat.Tests;

/// <summary>Our own encoder and decoder, without a peer.</summary>
public sealed class SaveFormatTests
{
    /// <summary>
    /// The bytes of a fixed record are pinned: players' files must keep reading the same way across
    /// releases. (That these very bytes are what BinaryFormatter writes is checked in the peer tests.)
    /// </summary>
    [Fact]
    public void BytesOfAFixedRecordDoNotChange()
    {
        byte[] bytes = SaveEncoder.Encode(SampleSaves.ThreeGames());

        Assert.Equal(2196, bytes.Length);
        Assert.Equal("773132F757AF5D8319FD7DCD1A8E63DE764FDADB7B512E06D46D43BD1E5F33C6", Convert.ToHexString(SHA256.HashData(bytes)));
    }

    /// <summary>A read record writes back to the very same bytes: nothing is lost or reordered, capacities included.</summary>
    [Fact]
    public void ReadingAndWritingAgainGivesTheSameBytes()
    {
        foreach (Store.PersistedData data in new[] { SampleSaves.ThreeGames(), SampleSaves.OneGame(9), new Store.PersistedData() })
        {
            byte[] first = SaveEncoder.Encode(data);
            Assert.Equal(first, SaveEncoder.Encode(SaveDecoder.Decode(first)));
        }
    }
}
