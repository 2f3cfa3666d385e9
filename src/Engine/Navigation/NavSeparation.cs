using System.Numerics;

namespace Tolvane.Engine.Navigation;

/// <summary>
/// Light separation: agents closer than the sum of their radii are pushed apart through a spatial
/// hash, sliding along the grid. Agents off the mesh, on a parented object or not avoiding others
/// take no part. Its buckets and pushes are kept between steps, so a step allocates nothing.
/// </summary>
internal sealed class NavSeparation
{
    private int[] _hashHead = new int[256];
    private int[] _hashNext = new int[64];
    private Vector2[] _push = new Vector2[64];

    // Each agent's place and radius, read once a step and side by side, so the neighbour tests of a
    // crowd do not walk from agent object to agent object.
    private Spot[] _spots = new Spot[64];

    /// <summary>Pushes overlapping agents apart, each by at most <paramref name="separationSpeed"/> × step, through a spatial hash.</summary>
    /// <param name="moved">Set for each agent (by index in <paramref name="agents"/>) that was pushed.</param>
    public void Separate(List<NavAgent> agents, NavGrid grid, float separationSpeed, float dt, bool[] moved)
    {
        var count = agents.Count;
        EnsureScratch(count);
        var cap = separationSpeed * dt;
        if (count < 2 || cap <= 0f)
        {
            return;
        }

        var maxRadius = 0f;
        for (var i = 0; i < count; i++)
        {
            maxRadius = MathF.Max(maxRadius, agents[i].Radius);
        }

        if (maxRadius <= 0f)
        {
            return;
        }

        var bucket = 2f * maxRadius;
        var inverse = 1f / bucket;
        var mask = _hashHead.Length - 1;
        Array.Fill(_hashHead, -1);
        var spots = _spots;
        for (var i = 0; i < count; i++)
        {
            _push[i] = Vector2.Zero;
            var a = agents[i];
            var takesPart = Separates(a);
            spots[i] = new Spot(a.Position.X, a.Position.Z, a.Radius, takesPart);
            if (!takesPart)
            {
                continue;
            }

            var slot = Slot((int)MathF.Floor(a.Position.X * inverse), (int)MathF.Floor(a.Position.Z * inverse), mask);
            _hashNext[i] = _hashHead[slot];
            _hashHead[slot] = i;
        }

        Span<int> seen = stackalloc int[9];
        for (var i = 0; i < count; i++)
        {
            ref readonly var a = ref spots[i];
            if (!a.TakesPart)
            {
                continue;
            }

            var bx = (int)MathF.Floor(a.X * inverse);
            var bz = (int)MathF.Floor(a.Z * inverse);
            var seenCount = 0;
            for (var oz = -1; oz <= 1; oz++)
            {
                for (var ox = -1; ox <= 1; ox++)
                {
                    var slot = Slot(bx + ox, bz + oz, mask);
                    if (seen[..seenCount].Contains(slot))
                    {
                        continue;
                    }

                    seen[seenCount++] = slot;
                    for (var j = _hashHead[slot]; j >= 0; j = _hashNext[j])
                    {
                        if (j <= i)
                        {
                            continue;
                        }

                        ref readonly var b = ref spots[j];
                        var dx = a.X - b.X;
                        var dz = a.Z - b.Z;
                        var reach = a.Radius + b.Radius;
                        var dSq = (dx * dx) + (dz * dz);
                        if (dSq >= reach * reach)
                        {
                            continue;
                        }

                        var d = MathF.Sqrt(dSq);
                        Vector2 dir;
                        if (d > 1e-5f)
                        {
                            dir = new Vector2(dx / d, dz / d);
                        }
                        else
                        {
                            // Same spot: part them along a direction fixed by their slots.
                            var angle = ((i * 7919) + (j * 104729)) % 360 * (MathF.PI / 180f);
                            dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                        }

                        var push = dir * ((reach - d) * 0.5f);
                        _push[i] += push;
                        _push[j] -= push;
                    }
                }
            }
        }

        for (var i = 0; i < count; i++)
        {
            var push = _push[i];
            var lengthSq = push.LengthSquared();
            if (lengthSq < 1e-12f)
            {
                continue;
            }

            if (lengthSq > cap * cap)
            {
                push *= cap / MathF.Sqrt(lengthSq);
            }

            var a = agents[i];
            var x = a.Position.X;
            var z = a.Position.Z;
            grid.Slide(ref x, ref z, push.X, push.Y);
            a.Position = new Vector3(x, grid.HeightAt(x, z), z);
            moved[i] = true;
        }
    }

    private static bool Separates(NavAgent agent) => agent.OnMesh && agent.AvoidOthers && agent.Radius > 0f && agent.Transform.Parent is null;

    private static int Slot(int x, int z, int mask) => ((x * 73856093) ^ (z * 19349663)) & mask;

    private void EnsureScratch(int count)
    {
        if (_push.Length < count)
        {
            var size = Math.Max(count, _push.Length * 2);
            _push = new Vector2[size];
            _hashNext = new int[size];
            _spots = new Spot[size];
        }

        var table = _hashHead.Length;
        while (table < count * 2)
        {
            table *= 2;
        }

        if (table != _hashHead.Length)
        {
            _hashHead = new int[table];
        }
    }

    private readonly record struct Spot(float X, float Z, float Radius, bool TakesPart);
}
