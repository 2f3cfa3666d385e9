/*
 * Tests PoseMotion, which turns an animator's state name and time into a matrix that moves a
 * model. KindOf picks a motion from the name; For builds the matrix for a pose, blending two
 * states during a cross-fade and scaling by weight. The tests read the matrix's translation, or
 * where it sends the up vector, to judge lift, lean and kick.
 */
using System.Numerics;
using Tolvane.Desktop.Rendering;
using Tolvane.Engine.Animation;

namespace Tolvane.Desktop.Tests.Rendering;

public sealed class PoseMotionTests
{
    [Theory]
    [InlineData("Idle", "Idle")]
    [InlineData("Walk", "Walk")]
    [InlineData("Run", "Walk")]
    [InlineData("CarryRun", "Walk")]
    [InlineData("Cut", "Swing")]
    [InlineData("Attack", "Swing")]
    [InlineData("hit", "Swing")]
    [InlineData("Shoot", "Recoil")]
    [InlineData("RunShoot", "Recoil")]
    [InlineData("GetOffTruck", "None")]
    [InlineData("", "None")]
    public void State_name_picks_the_motion(string state, string kind) =>
        Assert.Equal(kind, PoseMotion.KindOf(state).ToString());

    /// <summary>
    /// The lift is 0 at times 0 and 0.5 with a peak of 0.12 at 0.25, so one bob fills half a pass.
    /// </summary>
    [Theory]
    [InlineData("Walk", 0f, 0f)]
    [InlineData("Walk", 0.25f, 0.12f)]
    [InlineData("Walk", 0.5f, 0f)]
    [InlineData("Idle", 0.25f, 0f)]
    public void Walking_bobs_twice_a_pass(string state, float time, float lift)
    {
        var m = PoseMotion.For(new AnimatorPose(state, time, null, 0f, 1f, 1f));

        Assert.Equal(lift, m.Translation.Y, 3);
    }

    [Fact]
    public void Swing_leans_most_at_mid_pass_and_recoil_kicks_back_at_once()
    {
        // Sends the up vector through the matrix; the Z it gains grows as the model tips forward.
        var lean = (float t) => Vector3.Transform(Vector3.UnitY, PoseMotion.For(new AnimatorPose("Cut", t, null, 0f, 1f, 1f))).Z;
        Assert.True(lean(0.5f) > lean(0.2f));
        Assert.True(lean(0.5f) > 0.4f, "a cut leans forward (+Z)");

        var kick = PoseMotion.For(new AnimatorPose("Shoot", 0f, null, 0f, 1f, 1f)).Translation.Z;
        var settled = PoseMotion.For(new AnimatorPose("Shoot", 0.99f, null, 0f, 1f, 1f)).Translation.Z;
        Assert.True(kick < -0.1f, "a shot pushes back (-Z)");
        Assert.Equal(0f, settled, 3);
    }

    [Fact]
    public void Cross_fade_and_weight_blend_the_motion_out()
    {
        var fading = PoseMotion.For(new AnimatorPose("Idle", 0f, "Walk", 0.25f, 0.25f, 1f));
        var unweighted = PoseMotion.For(new AnimatorPose("Walk", 0.25f, null, 0f, 1f, 0f));

        // The fade of 0.25 gives Idle a quarter and Walk the other three quarters. Idle adds no
        // lift, so 0.12 * 0.75 = 0.09 remains.
        Assert.Equal(0.12f * 0.75f, fading.Translation.Y, 3);
        Assert.True(unweighted.IsIdentity);
    }
}
