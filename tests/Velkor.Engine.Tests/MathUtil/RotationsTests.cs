/*
 * Fixes the conventions of Rotations: angles in degrees, +Z forward, +X right, +Y up, left-handed,
 * with roll applied first and yaw last. Most tests rotate a basis vector and compare where it
 * lands, within a tolerance. Whole rotations go through Numerics.SameRotation, because a
 * quaternion and its negative turn things alike and components may differ in sign.
 */
using System.Numerics;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Tests.MathUtil;

public class RotationsTests
{
    public static TheoryData<Vector3, Vector3> AxisConvention => new()
    {
        // Euler angles, where the forward axis ends up.
        { new Vector3(0, 90, 0), Vector3.UnitX },    // yaw right
        { new Vector3(0, -90, 0), -Vector3.UnitX },
        { new Vector3(90, 0, 0), -Vector3.UnitY },   // pitch down
        { new Vector3(-90, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, 90), Vector3.UnitZ },    // roll keeps forward
        { new Vector3(0, 180, 0), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(AxisConvention))]
    public void Euler_angles_follow_the_left_handed_y_up_convention(Vector3 euler, Vector3 expectedForward)
    {
        Numerics.Near(expectedForward, Vector3.Transform(Rotations.Forward, Rotations.FromEuler(euler)));
    }

    [Fact]
    public void Roll_is_applied_first_and_yaw_last()
    {
        // Roll 90 turns right into up; pitch 90 then tips up onto forward; yaw 90 turns forward into right.
        var rotation = Rotations.FromEuler(90, 90, 90);
        Numerics.Near(Vector3.UnitX, Vector3.Transform(Rotations.Right, rotation));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(80f, 270f, 15f)]
    [InlineData(280f, 123f, 359f)]
    [InlineData(90f, 40f, 0f)]   // straight down: yaw and roll share an axis
    [InlineData(270f, 300f, 0f)]
    public void Euler_round_trip_gives_the_same_rotation(float x, float y, float z)
    {
        var rotation = Rotations.FromEuler(x, y, z);
        var euler = Rotations.ToEuler(rotation);

        Numerics.SameRotation(rotation, Rotations.FromEuler(euler));
        // Angles come back in the range from 0 up to but not including 360; the small margin
        // rejects 360 itself.
        Assert.All([euler.X, euler.Y, euler.Z], angle => Assert.InRange(angle, 0f, 360f - 1e-4f));
        // At these pitches different yaw and roll pairs give the same rotation, so only the
        // rotation can be compared. Pitches between 90 and 270 are ambiguous as well: (100, 0, 0)
        // equals (80, 180, 180). A new row in that range may fail here though the rotation is
        // right.
        if (x is not (90f or 270f))
        {
            Numerics.Near(new Vector3(x, y, z), euler, 0.01f);
        }
    }

    /// <summary>
    /// The directions are deliberately not all of unit length.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookDirections => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(-3, 2, -5), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitY },    // parallel to up
        { new Vector3(0, -2, 0), Vector3.UnitY },
        { new Vector3(1, 1, 1), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void Look_rotation_points_forward_along_the_direction_with_an_orthonormal_basis(Vector3 direction, Vector3 up)
    {
        var rotation = Rotations.LookRotation(direction, up);
        var forward = Vector3.Transform(Rotations.Forward, rotation);
        var right = Vector3.Transform(Rotations.Right, rotation);
        var newUp = Vector3.Transform(Rotations.Up, rotation);

        Numerics.Near(Vector3.Normalize(direction), forward);
        Assert.InRange(Vector3.Dot(right, newUp), -1e-4f, 1e-4f);
        Numerics.Near(Vector3.Cross(newUp, forward), right);   // still left-handed
        // When the direction is parallel to up, the cross product vanishes and up cannot settle
        // the roll. Those rows check only the direction and the basis.
        if (Vector3.Cross(up, direction).LengthSquared() > 1e-6f)
        {
            Assert.InRange(Vector3.Dot(right, up), -1e-4f, 1e-4f);
            Assert.True(Vector3.Dot(newUp, up) > 0f);
        }

        // Feeding the resulting axes back in must reproduce the rotation, including the rows where
        // up was parallel.
        Numerics.SameRotation(rotation, Rotations.LookRotation(forward, newUp));
    }

    [Fact]
    public void Look_rotation_of_zero_is_identity()
    {
        // A zero vector has no direction and normalizing it would give NaN, so the result must be
        // exactly the identity.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// The target is 90 degrees away: a step of 10 turns 10, a step of 200 stops at 90 without
    /// overshooting, and 0 stays put.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(200f, 90f)]
    [InlineData(0f, 0f)]
    public void Rotate_towards_turns_by_at_most_the_step(float maxDegrees, float expectedAngle)
    {
        var from = Quaternion.Identity;
        var to = Rotations.FromEuler(0, 90, 0);

        var turned = Rotations.RotateTowards(from, to, maxDegrees);

        Assert.Equal(expectedAngle, Rotations.Angle(from, turned), 2);
    }

    [Fact]
    public void Slerp_clamps_and_takes_the_short_way()
    {
        var from = Rotations.FromEuler(0, 350, 0);
        var to = Rotations.FromEuler(0, 10, 0);

        // From 350 to 10 the short way is 20 degrees through 0, so the middle is the identity; the
        // long way would give 180.
        Numerics.SameRotation(Quaternion.Identity, Rotations.Slerp(from, to, 0.5f));
        // A fraction of 7 is clamped to 1 and lands on the target.
        Numerics.SameRotation(to, Rotations.Slerp(from, to, 7f));
    }

    /// <summary>
    /// The last row has a zero vector, which makes no angle with anything; the answer is 0, not
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Direction_angle_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Rotations.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 3);
    }
}
