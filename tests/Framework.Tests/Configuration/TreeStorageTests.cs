/*
 * Compares OrderedTextMap with the library's OrderedDictionary under random operations, then
 * checks its rules for changes during a walk and for bad keys. The last test stresses
 * SmartProperty's handler lists from many threads.
 */
using Veltrix.Configuration;

namespace Veltrix.Tests.Configuration;

/// <summary>A tree's maps keep the order and answers of an ordered dictionary, small or large; its leaves keep every handler.</summary>
public sealed class TreeStorageTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(60)]
    public void Random_adds_sets_and_removes_match_an_ordered_dictionary(int keys)
    {
        // Seeding with the key count repeats the same sequence on each run, so a failure can be
        // reproduced.
        var random = new Random(keys);
        var map = new OrderedTextMap<string>();
        var expected = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        for (var step = 0; step < 2000; step++)
        {
            var key = "k" + random.Next(keys);
            var value = "v" + step;
            switch (random.Next(4))
            {
                case 0:
                    // Arguments are evaluated left to right: the reference dictionary adds first,
                    // and the map, not yet changed, must agree on whether the key was absent. Only
                    // then is the map brought into line.
                    Assert.Equal(expected.TryAdd(key, value), !map.ContainsKey(key));
                    if (!map.ContainsKey(key))
                    {
                        map.Add(key, value);
                    }

                    break;
                case 1:
                    map[key] = value;
                    expected[key] = value;
                    break;
                case 2:
                    Assert.Equal(expected.Remove(key), map.Remove(key));
                    break;
                default:
                    Assert.Equal(expected.TryGetValue(key, out var found), map.TryGetValue(key, out var got));
                    Assert.Equal(found, got);
                    break;
            }

            Assert.Equal(expected.Count, map.Count);
            // Compares entries in sequence, so an order that drifts after a removal fails at the
            // step where it happens.
            Assert.Equal(expected, map);
        }
    }

    [Fact]
    public void Changing_a_map_while_walking_it_is_an_error_except_setting_a_value()
    {
        var map = new OrderedTextMap<int> { { "a", 1 }, { "b", 2 } };
        foreach (var (key, _) in map)
        {
            // Replacing the value of an existing key leaves the walk valid, while the removal
            // further down must end it with an exception.
            map[key] = 5;
        }

        Assert.Equal([5, 5], map.Values);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var (key, _) in map)
            {
                map.Remove(key);
            }
        });
        Assert.Throws<ArgumentException>(() => map.Add("b", 3));
        Assert.Throws<KeyNotFoundException>(() => map["zz"]);
        Assert.Throws<ArgumentNullException>(() => map.ContainsKey(null!));
    }

    [Fact]
    public void Smart_property_handlers_added_and_removed_from_many_threads_all_count()
    {
        var property = new SmartProperty<int>(0);
        // Removing a handler that was never added must do nothing.
        property.ValueChangedFrom -= (_, _) => { };
        var calls = 0;
        Action<int> counting = _ => Interlocked.Increment(ref calls);
        Action<int> removed = _ => throw new InvalidOperationException("removed handler was called");
        Parallel.For(0, 64, i =>
        {
            property.ValueChanged += counting;
            property.ValueChanged += removed;
            property.ValueChanged -= removed;
        });

        property.Value = 1;
        // Each of the 64 iterations leaves one counting handler behind. A lost addition lowers the
        // total, and a lost removal calls the handler that throws.
        Assert.Equal(64, calls);
    }
}
