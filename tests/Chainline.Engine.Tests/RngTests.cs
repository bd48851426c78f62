/*
 * Checks the random source for repeatable draws, correct bounds and an even spread. Seeds are
 * fixed, so a test gives the same outcome on every run and the statistical limits cannot fail by
 * chance. Besides reseeding, a source can be carried on from another one's State, and an engine
 * hands its own seed to its Random.
 */
namespace Chainline.Engine.Tests;

public class RngTests
{
    [Fact]
    public void The_same_seed_replays_the_same_draws_and_another_seed_does_not()
    {
        static List<double> Draws(ulong seed)
        {
            var rng = new Rng(seed);
            var draws = new List<double>();
            for (int i = 0; i < 50; i++)
            {
                // Mixing three kinds of draw also checks that each one moves the sequence on by
                // the same amount in both runs.
                draws.Add(rng.Range(0, 11));
                draws.Add(rng.Value);
                draws.Add(rng.NextDouble());
            }
            return draws;
        }

        Assert.Equal(Draws(7), Draws(7));
        Assert.NotEqual(Draws(7), Draws(8));
        Assert.Equal(Draws(0), Draws(0));

        var reseeded = new Rng(99);
        // Moves the source off its starting point, so Reseed must replace the whole state.
        reseeded.NextUInt();
        reseeded.Reseed(7);
        Assert.Equal(new Rng(7).NextUInt(), reseeded.NextUInt());
    }

    [Theory]
    [InlineData(0, 11)]
    [InlineData(-3, 4)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(0, 2)]
    public void Integer_ranges_include_the_minimum_and_exclude_the_maximum(int min, int max)
    {
        var rng = new Rng(42);
        int lowest = int.MaxValue;
        int highest = int.MinValue;

        for (int i = 0; i < 20_000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            lowest = Math.Min(lowest, v);
            highest = Math.Max(highest, v);
        }

        // The cast to long comes first because int.MaxValue - int.MinValue overflows an int. The
        // widest range is left out, as 20,000 draws cannot be expected to hit both its ends.
        if ((long)max - min <= 16)
        {
            // Small ranges are covered end to end.
            Assert.Equal(min, lowest);
            Assert.Equal(max - 1, highest);
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        var rng = new Rng(1);

        // Covers a reversed range as well: 5 to 2 gives 5 and does not throw.
        Assert.Equal(min, rng.Range(min, max));
    }

    [Fact]
    public void Float_draws_stay_in_their_range_and_spread_over_it()
    {
        var rng = new Rng(3);
        var buckets = new int[10];

        for (int i = 0; i < 10_000; i++)
        {
            float v = rng.Value;
            // The bound is the largest float below 1, so a draw of exactly 1 fails here before it
            // can index past the last bucket.
            Assert.InRange(v, 0f, 0.99999994f);
            buckets[(int)(v * 10)]++;
            Assert.InRange(rng.Range(-2f, 2f), -2f, 2f);
            Assert.InRange(rng.NextDouble(), 0.0, 0.9999999999999999);
        }

        // An even spread puts about 1000 of the 10,000 draws in each bucket; 150 either way is
        // allowed.
        Assert.All(buckets, count => Assert.InRange(count, 850, 1150));
    }

    [Fact]
    public void The_engine_draws_from_its_seed()
    {
        Assert.Equal(new Rng(12).NextUInt(), TestEngine.Make(seed: 12).Random.NextUInt());
    }

    [Fact]
    public void A_source_given_another_ones_state_draws_what_that_one_draws_next()
    {
        var a = new Rng(99);
        for (int i = 0; i < 17; i++)
        {
            a.NextUInt();
        }
        var b = new Rng(1) { State = a.State };

        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.NextUInt()), Enumerable.Range(0, 50).Select(_ => b.NextUInt()));
        // A zero state would draw zeros for ever.
        var zero = new Rng(1) { State = UInt128.Zero };
        Assert.Contains(Enumerable.Range(0, 4).Select(_ => zero.NextUInt()), v => v != 0);
    }
}
