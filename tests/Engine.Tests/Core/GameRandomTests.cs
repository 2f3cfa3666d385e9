/*
 * Tests the seeded generator `GameRandom`: repeatable sequences, the bounds of its integer and
 * float ranges, and the lengths of its random vectors. Fixed seeds make the sampling loops see the
 * same draws on each run. The last test ties the static `Rng` to the seed given to the host.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Core;

public sealed class GameRandomTests
{
    [Fact]
    public void A_seed_repeats_its_sequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // `ToList` draws the 20 values once; a lazy query would pull fresh ones from `a` whenever
        // it was enumerated.
        var first = Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToList();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 20).Select(_ => c.NextUInt()));
        a.Reseed(42);
        Assert.Equal(first[0], a.NextUInt());
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 5)]
    [InlineData(10, 11)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_excludes_its_top_and_reaches_both_ends_of_small_ranges(int min, int max)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20_000; i++)
        {
            var n = random.Range(min, max);
            Assert.InRange(n, min, max - 1);
            seen.Add(n);
        }

        // Subtracted as `long` because the full `int` range would wrap to -1 and pass for a small
        // one. For -5 and 5 the result is 10, matching the values -5 to 4.
        if ((long)max - min <= 10)
        {
            Assert.Equal((int)((long)max - min), seen.Count);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_int_range_gives_its_minimum(int min, int max)
    {
        Assert.Equal(min, new GameRandom(1).Range(min, max));
    }

    /// <summary>
    /// The second and third cases differ only in their low eight bits yet give the same result, so
    /// those bits do not count. The last is slightly above a half, as 8388608 / 16777215 is.
    /// </summary>
    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(0xFFFFFFFFu, 1f)]
    [InlineData(0xFFFFFF00u, 1f)]
    [InlineData(0x80000000u, 0.50000003f)]
    public void Float_range_maps_the_top_bits_onto_both_ends_inclusive(uint bits, float unit)
    {
        Assert.Equal(unit, GameRandom.UnitInclusive(bits));
    }

    [Fact]
    public void Float_range_stays_between_its_ends()
    {
        var random = new GameRandom(3);
        for (var i = 0; i < 20_000; i++)
        {
            Assert.InRange(random.Range(-2f, 3f), -2f, 3f);
        }

        Assert.Equal(4f, random.Range(4f, 4f));
    }

    [Fact]
    public void Unit_shapes_keep_their_lengths()
    {
        var random = new GameRandom(11);
        for (var i = 0; i < 5_000; i++)
        {
            Assert.True(random.InsideUnitCircle().Length() < 1f);
            Assert.True(random.InsideUnitSphere().Length() < 1f);
            Assert.Equal(1f, random.OnUnitSphere().Length(), 4);
            // The upper bound is the largest `float` below 1, so 1 itself must not be returned.
            Assert.InRange(random.NextFloat(), 0f, 0.99999994f);
        }
    }

    [Fact]
    public void The_runtime_seed_drives_the_game_source()
    {
        _ = new HeadlessHost(new RuntimeOptions { Seed = 99 });
        // Has to make the same calls in the same order as `Rng` below, since a draw advances the
        // state.
        var expected = new GameRandom(99);
        Assert.Equal(expected.Range(0, 1000), Rng.Range(0, 1000));
        Assert.Equal(expected.Range(0f, 1f), Rng.Range(0f, 1f));
    }
}
