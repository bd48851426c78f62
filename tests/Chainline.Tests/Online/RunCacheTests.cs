using System.Security.Cryptography;
using Chainline.Online;

namespace Chainline.Tests.Online;

public sealed class RunCacheTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("chainline-run-cache-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private static byte[] Run(int size, byte fill) => Enumerable.Repeat(fill, size).ToArray();

    [Fact]
    public void The_least_recently_watched_go_first_by_count_and_by_bytes()
    {
        var cache = new RunCache(data, maxRuns: 3, maxBytes: 100);
        byte[] a = Run(30, 1), b = Run(30, 2), c = Run(30, 3);
        string pa = cache.Put(a);
        Thread.Sleep(20);
        cache.Put(b);
        Thread.Sleep(20);
        cache.Put(c);
        Thread.Sleep(20);
        // Watching a again makes b the least recent: the fourth run drops b, not a.
        Assert.Equal(pa, cache.TryGet(SHA256.HashData(a)));
        Thread.Sleep(20);
        cache.Put(Run(5, 4));
        Assert.Null(cache.TryGet(SHA256.HashData(b)));
        Assert.NotNull(cache.TryGet(SHA256.HashData(a)));
        Assert.NotNull(cache.TryGet(SHA256.HashData(c)));

        // A large run takes the room of the least recent it needs, and of all watched before them.
        Thread.Sleep(20);
        string big = cache.Put(Run(80, 5));
        Assert.Equal(Path.Combine(data, "cache", "runs", Convert.ToHexStringLower(SHA256.HashData(Run(80, 5))) + ".replay"), big);
        Assert.Equal([big], Directory.GetFiles(cache.folder));
        // Larger than the whole cache, it is still kept while it is the one being watched.
        string huge = cache.Put(Run(150, 6));
        Assert.Equal([huge], Directory.GetFiles(cache.folder));
    }
}
