/*
 * Compares the yes-or-no capsule and box overlap test with the penetration search, which must give
 * the same answer. Hand-picked cases also fix the expected result, while seeded random capsules
 * check only that the two agree.
 */
using System.Numerics;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>A capsule against a box: the plain cases (well inside, well beyond a face) answer as the closest-point search does.</summary>
public sealed class CapsuleBoxTests
{
    /// <summary>
    /// Columns are name, segment ends, radius, turn about Y and expected result, against
    /// half-extents (5, 2, 5). Off the corner, each axis gap is 0.25 but the distance is 0.354,
    /// beyond the radius 0.3. At a turn of 45 degrees, (5.5, 5.5) lies 7.78 along the box's own
    /// axis, past its face at 5, yet within its world bounds of 7.07.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float, bool> Cases => new()
    {
        { "standing inside a zone", new(1f, 0.5f, 1f), new(1f, 1.5f, 1f), 0.3f, 0f, true },
        { "inside a turned zone", new(0f, 0.5f, 3.5f), new(0f, 1.5f, 3.5f), 0.3f, 0.7f, true },
        { "one end inside", new(4.5f, 1f, 0f), new(6f, 1f, 0f), 0.1f, 0f, true },
        { "a hair into a face", new(5.299f, 0f, 0f), new(5.299f, 1f, 0f), 0.3f, 0f, true },
        { "a hair off a face", new(5.301f, 0f, 0f), new(5.301f, 1f, 0f), 0.3f, 0f, false },
        { "far off a face", new(20f, 0f, 0f), new(20f, 1f, 0f), 0.3f, 0f, false },
        { "off a corner, bounds meeting", new(5.25f, 0f, 5.25f), new(5.25f, 1f, 5.25f), 0.3f, 0f, false },
        { "lying across the box", new(-9f, 0f, 0f), new(9f, 0f, 0f), 0.2f, 0f, true },
        { "above the box", new(0f, 2.4f, 0f), new(0f, 3.4f, 0f), 0.3f, 0f, false },
        { "off a turned zone's corner", new(5.5f, 0f, 5.5f), new(5.5f, 1f, 5.5f), 0.3f, MathF.PI / 4f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Capsules_meet_a_box_as_the_search_says(string name, Vector3 a, Vector3 b, float radius, float turn, bool meets)
    {
        var capsule = WorldShape.Capsule(a, b, radius);
        var box = WorldShape.Box(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn), new Vector3(5f, 2f, 5f));
        Assert.True(meets == Geometry.Overlaps(capsule, box), name);
        // Swapped arguments must give the same answer.
        Assert.True(meets == Geometry.Overlaps(box, capsule), name);
        Assert.Equal(Geometry.Penetration(capsule, box, out _, out _), Geometry.Overlaps(capsule, box));
    }

    [Fact]
    public void Random_capsules_near_a_turned_box_meet_it_as_the_search_says()
    {
        var random = new Random(5);
        var box = WorldShape.Box(new Vector3(30f, 0f, -12f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f), new Vector3(6f, 1.5f, 3f));
        for (var i = 0; i < 2000; i++)
        {
            // Offsets reach past the half-extents (6, 1.5, 3), so samples fall both inside and
            // outside; the fixed seed repeats them.
            var a = box.Center + new Vector3(Next(random, 9f), Next(random, 3f), Next(random, 6f));
            var b = a + new Vector3(Next(random, 1f), Next(random, 1f), Next(random, 1f));
            var capsule = WorldShape.Capsule(a, b, 0.1f + ((float)random.NextDouble() * 0.5f));
            Assert.Equal(Geometry.Penetration(capsule, box, out _, out _), Geometry.Overlaps(capsule, box));
        }

        // Maps 0..1 onto -span..span: 0.75 with span 9 gives 4.5.
        static float Next(Random random, float span) => ((float)random.NextDouble() * 2f * span) - span;
    }
}
