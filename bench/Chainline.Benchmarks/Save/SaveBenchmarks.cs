using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Chainline.Testing.Save.Fuzz;
using Chainline.Testing.Save.Peers;
using Chainline.Shell.SaveFormat;

namespace Chainline.Benchmarks.Save;

#pragma warning disable SYSLIB0011 // BinaryFormatter is the yardstick here, nothing more.

/// <summary>
/// Writing and reading a save of a 100-level game (in all three fields, as after a first game) with our
/// encoder and decoder, against BinaryFormatter on the same object graph. All in memory, so only the
/// formats are compared, not the disk.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveBenchmarks
{
    private Store.PersistedData data = null!;
    private global::Persistence.PersistedData peer = null!;
    private byte[] ours = null!;
    private byte[] theirs = null!;

    [GlobalSetup]
    public void Setup()
    {
        // BenchmarkDotNet runs the benchmarks from a project it generates, which does not inherit the
        // project's switch; so BinaryFormatter is switched on here too, before its first use.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        data = SampleSaves.OneGame(levelCount: 100);
        peer = PeerConversion.ToPeer(data);
        ours = SaveEncoder.Encode(data);
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, peer);
        theirs = stream.ToArray();
        Console.WriteLine($"// save of 100 levels: ours {ours.Length} bytes, BinaryFormatter's {theirs.Length} bytes");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public byte[] WriteBinaryFormatter()
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, peer);
        return stream.ToArray();
    }

    [Benchmark, BenchmarkCategory("Write")]
    public byte[] WriteOurs() => SaveEncoder.Encode(data);

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public object ReadBinaryFormatter() => new BinaryFormatter().Deserialize(new MemoryStream(theirs));

    [Benchmark, BenchmarkCategory("Read")]
    public Store.PersistedData ReadOurs() => SaveDecoder.Decode(ours);
}
