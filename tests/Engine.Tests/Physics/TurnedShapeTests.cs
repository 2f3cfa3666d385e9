using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Tests.Physics;

/// <summary>A ball centred on its object does not change when the object turns (a lying item spins), so its shape is not worked out again; anything else that moves it is seen.</summary>
public sealed class TurnedShapeTests
{
    public static TheoryData<string, bool, bool> Changes => new()
    {
        // change; centred ball; shape stamp expected to move
        { "own turn", true, false },
        { "own turn", false, true },
        { "own move", true, true },
        { "own scale", true, true },
        { "parent turn", true, true },
        { "parent move", true, true },
        { "new parent", true, true },
        { "radius", true, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_ball_sees_every_change_that_moves_it_and_not_its_own_turn_when_centred(string change, bool centred, bool moves)
    {
        var host = new HeadlessHost();
        SphereCollider ball = null!;
        Transform parent = null!;
        Transform other = null!;
        host.LoadScene(_ =>
        {
            parent = new SceneObject("parent").Transform;
            parent.Position = new Vector3(2f, 0f, 0f);
            other = new SceneObject("other").Transform;
            var item = new SceneObject("item");
            item.Transform.SetParent(parent, keepWorldPose: false);
            item.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            ball = item.AddComponent<SphereCollider>();
            ball.IsTrigger = true;
            ball.Center = centred ? Vector3.Zero : new Vector3(0.5f, 0f, 0f);
        });
        host.Step();
        var stamp = ball.ShapeStamp;
        var shape = ball.CurrentShape();
        var t = ball.Transform;
        switch (change)
        {
            case "own turn": t.LocalRotation = Rotation.Euler(0f, 90f, 0f); break;
            case "own move": t.LocalPosition += Vector3.UnitX; break;
            case "own scale": t.LocalScale = new Vector3(2f); break;
            case "parent turn": parent.LocalRotation = Rotation.Euler(0f, 90f, 0f); break;
            case "parent move": parent.Position += Vector3.UnitZ; break;
            case "new parent": t.SetParent(other, keepWorldPose: false); break;
            default: ball.Radius = 1f; break;
        }

        Assert.Equal(moves, ball.ShapeStamp != stamp);

        // Whatever the stamp says, the shape is the one at the new pose.
        Assert.Equal(ball.ComputeShape().Bounds, ball.CurrentShape().Bounds);
        if (!moves)
        {
            Assert.Equal(shape.Bounds, ball.CurrentShape().Bounds);
        }
    }
}
