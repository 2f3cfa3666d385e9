/*
 * Builds a bare level in code: a root whose Level component is given the map transition and the
 * escape car, with navigable ground and a zone manager beside them. Child creates and parents the
 * objects, and Build adds their components and links them before returning the root.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Content.Game;

/// <summary>
/// A placeholder level template until the first map is laid out: ground, the zone manager under
/// which buildable objects go, the end-of-map transition and the escape car of the intro.
/// </summary>
public static class PlaceholderLevel
{
    /// <summary>Where the car waits before bringing the player in.</summary>
    public static readonly Vector3 CarStart = new(-20f, 0f, -25f);

    /// <summary>
    /// Build is passed as a delegate, and CarStart's initialiser stands above, so the car's
    /// position is set before Build can run.
    /// </summary>
    public static Prefab Template { get; } = new("Placeholder Level", Build);

    private static SceneObject Build()
    {
        var root = new SceneObject("Placeholder Level");
        var level = root.AddComponent<Level>();

        var ground = Child(root, "Ground", Vector3.Zero);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Shape = PrimitiveShape.Plane;
        groundRenderer.Size = new Vector3(80f, 1f, 80f);
        groundRenderer.Color = new Color(0.45f, 0.7f, 0.36f);
        // Matches the 80 by 80 plane drawn above; changing one alone would make the visible and
        // the navigable ground differ.
        ground.AddComponent<NavSurface>().Size = new Vector3(80f, 0f, 80f);

        var zones = Child(root, "ZoneManager", Vector3.Zero);
        zones.AddComponent<ZoneManager>();

        // The zone manager sits at the origin, so this lands at z 30 and the 6 by 6 area covers z
        // 27..33, inside the ground's edge at 40.
        var transitionObject = Child(zones, "MapTransition", new Vector3(0f, 0f, 30f));
        var area = Child(transitionObject, "TransitionArea", Vector3.Zero);
        var areaRenderer = area.AddComponent<MeshRenderer>();
        areaRenderer.Shape = PrimitiveShape.Plane;
        areaRenderer.Size = new Vector3(6f, 1f, 6f);
        areaRenderer.Color = new Color(0.95f, 0.8f, 0.2f);
        var transition = transitionObject.AddComponent<MapTransition>();
        transition.TransitionArea = area;
        level.MapTransition = transition;

        var carObject = Child(root, "Escape Car", CarStart);
        var body = carObject.AddComponent<MeshRenderer>();
        body.Size = new Vector3(2.2f, 1.4f, 4f);
        body.Offset = new Vector3(0f, 0.9f, 0f);
        body.Color = new Color(0.8f, 0.2f, 0.18f);
        // A child of the car, so it moves along with it; it starts at (-20, 1.2, -25.5).
        var seat = Child(carObject, "PlayerTransformTarget", new Vector3(0f, 1.2f, -0.5f));
        var car = carObject.AddComponent<EscapeCar>();
        car.PlayerTransformTarget = seat.Transform;
        level.Car = car;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        // With keepWorldPose false and the local position set afterwards, the given position
        // counts from the parent, not from the world origin.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
