/*
 * Pins down the conventions of the maths types: left-handed rotation, Euler order and ranges,
 * matrix inversion, random ranges and ray tests against bounds. Vectors are compared through Near,
 * and rotations mostly by the angle between them, because different Euler triples can describe the
 * same rotation. No player is needed; the one shared state is the global random generator, which
 * its test seeds itself.
 */
namespace Ostrik.Tests;

public class MathTests
{
    /// <summary>
    /// The tolerance applies to the length of the difference, not to each component; comparisons in
    /// degrees pass a looser one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected:F4}, got {actual:F4}");

    public static TheoryData<float, float, float, float, float, float> AxisRotations => new()
    {
        // angles (x, y, z), then where the forward axis goes
        { 0, 90, 0, 1, 0, 0 },
        { 0, -90, 0, -1, 0, 0 },
        { 90, 0, 0, 0, -1, 0 },
        { -90, 0, 0, 0, 1, 0 },
        { 0, 180, 0, 0, 0, -1 },
        { 0, 0, 90, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(AxisRotations))]
    public void Euler_turns_forward_the_left_handed_way(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Quaternion.Euler(x, y, z) * Vector3.forward);

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = Quaternion.Euler(30, 45, 60);
        // The right-hand factor of a quaternion product acts first, so roll about z stands last
        // and yaw about y first.
        var composed = Quaternion.AngleAxis(45, Vector3.up) * Quaternion.AngleAxis(30, Vector3.right) * Quaternion.AngleAxis(60, Vector3.forward);
        Assert.True(Quaternion.Angle(q, composed) < 0.01f);
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(300, 15, 120)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // Compares rotations and not angles, since a triple such as (300, 15, 120) may come back
        // as other numbers.
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.eulerAngles}");
    }

    [Fact]
    public void Euler_angles_are_reported_in_0_to_360()
    {
        // Negative angles come back with 360 added: -30 gives 330, -45 gives 315 and -60 gives
        // 300.
        var e = Quaternion.Euler(-30, -45, -60).eulerAngles;
        Near(new Vector3(330, 315, 300), e, 0.01f);
    }

    [Fact]
    public void Gimbal_lock_folds_roll_into_yaw()
    {
        // At pitch 90, yaw and roll turn about the same axis and only their difference counts:
        // (90, 30, 20) is the same rotation as (90, 10, 0).
        var q = Quaternion.Euler(90, 30, 20);
        var e = q.eulerAngles;
        Assert.Equal(90f, e.x, 2);
        Assert.Equal(0f, e.z, 2);
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.05f);
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up()
    {
        var dir = new Vector3(1, 0, 1).normalized;
        var q = Quaternion.LookRotation(dir, Vector3.up);
        Near(dir, q * Vector3.forward);
        Near(Vector3.up, q * Vector3.up);
        Assert.Equal(45f, q.eulerAngles.y, 3);
    }

    [Fact]
    public void LookRotation_along_up_and_of_zero_does_not_break()
    {
        // Forward parallel to up leaves the roll undefined, so only the direction is checked; a
        // zero direction yields the identity.
        Near(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward);
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero, Vector3.up));
    }

    [Fact]
    public void Matrix_inverse_undoes_a_transform()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        var p = new Vector3(5, -6, 7);
        Near(p, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
    }

    [Fact]
    public void Seeded_random_repeats_and_stays_in_range()
    {
        Random.InitState(42);
        var a = new[] { Random.value, Random.Range(0f, 10f), Random.Range(3, 7) };
        Random.InitState(42);
        var b = new[] { Random.value, Random.Range(0f, 10f), Random.Range(3, 7) };
        Assert.Equal(a, b);
        for (var i = 0; i < 1000; i++)
        {
            var n = Random.Range(3, 7);
            // The integer upper bound is exclusive, so 7 must not appear, while an empty range
            // such as (5, 5) returns its lower bound.
            Assert.InRange(n, 3, 6);
            Assert.InRange(Random.value, 0f, 1f);
        }
        Assert.Equal(5, Random.Range(5, 5));
    }

    /// <summary>
    /// The result is signed: 350 - 10 = 340 wraps to -20, while exactly 180 stays positive.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 3);

    [Fact]
    public void Bounds_ray_test_reports_the_entry_distance()
    {
        var b = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        // Size 2 means half-extents of 1, so the near face is at z = -1, 4 units from z = -5. The
        // later rays pass above the box or start beyond it facing away.
        Assert.True(b.IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.forward), out var d));
        Assert.Equal(4f, d, 4);
        Assert.False(b.IntersectRay(new Ray(new Vector3(0, 3, -5), Vector3.forward)));
        Assert.False(b.IntersectRay(new Ray(new Vector3(0, 0, 5), Vector3.forward)));
    }
}
