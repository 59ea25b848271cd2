/*
 * Fixes the rotation conventions of Quaternion: the order of Euler angles, the direction of turns,
 * the order of products and the behaviour at awkward angles. Tests mostly rotate a known vector
 * and compare the result, because different angles or signs can describe the same rotation. Angles
 * are in degrees, and those read back get a wider tolerance of 1e-2.
 */
namespace Brigade.Platform.Tests.Math;

public sealed class QuaternionTests
{
    [Theory]
    // euler x, y, z; vector rotated; expected result
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 1, 2, 3, -1, 2, -3)]
    // z applies first, then x, then y: (1,0,0) -z90-> (0,1,0) -x90-> (0,0,1) -y90-> (1,0,0)
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    public void Euler_rotates_vectors_roll_then_pitch_then_yaw(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        MathAssert.Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));
    }

    /// <summary>
    /// The pitches stay within 90 degrees of level (350 means -10), since a steeper pitch has a
    /// second set of angles for the same rotation and might not come back as given.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 120)]
    [InlineData(80, 10, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var euler = Quaternion.Euler(x, y, z).eulerAngles;
        MathAssert.Near(new Vector3(x, y, z), euler, 1e-2f);
    }

    [Fact]
    public void Euler_angles_are_wrapped_into_0_to_360()
    {
        MathAssert.Near(new Vector3(0, 270, 0), Quaternion.Euler(0, -90, 0).eulerAngles, 1e-2f);
    }

    [Fact]
    public void Euler_angles_survive_looking_straight_down()
    {
        var q = Quaternion.Euler(90, 30, 0);
        // At a pitch of 90, yaw and roll turn about the same axis, so the angles are not unique.
        // The test therefore compares the rebuilt rotation instead of the angles.
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(q == back, $"{q} vs {back}");
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 0)] // parallel to the up hint
    public void LookRotation_points_forward_along_the_direction(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        var q = Quaternion.LookRotation(direction);
        MathAssert.Near(direction.normalized, q * Vector3.forward);
        // Straight up, the up hint is parallel to the direction and fixes no sideways axis, so
        // only forward is checked there. For (1, 1, 1) the normalised y is about 0.58 and the
        // check runs.
        if (MathF.Abs(direction.normalized.y) < 0.99f)
        {
            // Right stays horizontal when up is a usable hint.
            MathAssert.Near(0f, (q * Vector3.right).y);
        }
    }

    [Fact]
    public void AngleAxis_and_multiplication_compose_in_order()
    {
        var yaw = Quaternion.AngleAxis(90, Vector3.up);
        var pitch = Quaternion.AngleAxis(90, Vector3.right);
        // pitch first, then yaw
        MathAssert.Near(yaw * (pitch * Vector3.forward), (yaw * pitch) * Vector3.forward);
        // This tells the two orders apart: pitch turns forward to down, which yaw leaves alone.
        // Yaw first would give right, which pitch leaves alone.
        MathAssert.Near(Vector3.down, (yaw * pitch) * Vector3.forward);
    }

    [Fact]
    public void Inverse_undoes_the_rotation()
    {
        var q = Quaternion.Euler(12, 200, -33);
        MathAssert.Near(new Vector3(1, 2, 3), Quaternion.Inverse(q) * (q * new Vector3(1, 2, 3)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(2f, 90f)] // clamped
    public void Slerp_moves_at_constant_angle(float t, float expectedYaw)
    {
        var q = Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), t);
        MathAssert.Near(expectedYaw, Quaternion.Angle(Quaternion.identity, q), 1e-2f);
    }

    [Fact]
    public void Slerp_takes_the_short_way()
    {
        var a = Quaternion.Euler(0, 10, 0);
        var b = Quaternion.Euler(0, 350, 0);
        var mid = Quaternion.Slerp(a, b, 0.5f);
        // Halfway from 10 to 350 degrees is 0 by the short way, and 180, facing backwards, by the
        // long way.
        MathAssert.Near(Vector3.forward, mid * Vector3.forward);
    }

    [Fact]
    public void Equality_ignores_the_sign_of_the_quaternion()
    {
        var q = Quaternion.Euler(30, 40, 50);
        // Negating all four components describes the same rotation, so it must compare equal,
        // while the single degree of yaw below must not.
        Assert.True(q == new Quaternion(-q.x, -q.y, -q.z, -q.w));
        Assert.False(q == Quaternion.Euler(30, 41, 50));
    }

    [Fact]
    public void FromToRotation_handles_opposite_directions()
    {
        // Opposite directions have a zero cross product, so it supplies no rotation axis and
        // another must be picked. The next line covers an ordinary quarter turn.
        MathAssert.Near(Vector3.left, Quaternion.FromToRotation(Vector3.right, Vector3.left) * Vector3.right);
        MathAssert.Near(Vector3.up, Quaternion.FromToRotation(Vector3.forward, Vector3.up) * Vector3.forward);
    }
}
