using System.Numerics;
using Tolvane.Engine.Core;

namespace Tolvane.Engine.Navigation;

/// <summary>Static view of the current runtime's <see cref="NavigationWorld"/>.</summary>
public static class NavMesh
{
    private static NavigationWorld W => Runtime.Current.GetSystem<NavigationWorld>();

    /// <summary>The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> units (see <see cref="NavigationWorld.SamplePosition"/>).</summary>
    public static bool SamplePosition(Vector3 point, float maxDistance, out NavHit hit) => W.SamplePosition(point, maxDistance, out hit);

    public static bool IsWalkable(Vector3 point) => W.IsWalkable(point);

    public static NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) => W.CalculatePath(from, to, corners);
}
