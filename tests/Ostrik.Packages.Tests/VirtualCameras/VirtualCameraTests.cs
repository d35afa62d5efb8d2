/*
 * Checks where a virtual camera places itself and which way it looks, by reading the real camera
 * after the brain has applied its state. Most tests set up a camera through Following, which
 * follows the shared _target from ten units behind with the given damping per axis, then move or
 * turn the target and step the player. The last one follows a TargetGroup instead, whose position
 * is worked out from its members.
 */
using Ostrik.VirtualCameras;

namespace Ostrik.Packages.Tests.VirtualCameras;

public sealed class VirtualCameraTests : CameraScene
{
    /// <summary>
    /// Field initialisers run before the base constructor, so this object is created before
    /// CameraScene makes its player and brain.
    /// </summary>
    private readonly Transform _target = new Scenoid("Target").transform;

    private VirtualCamera Following(float x, float y, float z, BindingMode mode = BindingMode.WorldSpace)
    {
        var vcam = StillCamera("Follow", 10, Vector3.zero);
        vcam.Follow = _target;
        vcam.m_Body.m_BindingMode = mode;
        vcam.m_Body.m_FollowOffset = new Vector3(0, 0, -10);
        vcam.m_Body.m_XDamping = x;
        vcam.m_Body.m_YDamping = y;
        vcam.m_Body.m_ZDamping = z;
        return vcam;
    }

    [Fact]
    public void Damping_leaves_one_hundredth_of_a_move_after_its_time_on_each_axis_and_converges()
    {
        Following(0f, 1f, 2f);
        // Settles the camera on its starting point first, so that the later move is damped from a
        // known pose.
        Step();
        Assert.Equal(new Vector3(0, 0, -10), Camera.transform.position);

        _target.position = new Vector3(5, 5, 5);
        // 32 frames of 1/32 s are one second. What remains of a move is 0.01 to the power of time
        // over damping: 0.01 for y and the square root of 0.01, or 0.1, for z.
        Step(32);
        var p = Camera.transform.position;
        // x follows at once; y keeps 1% of its 5 after 1 s; z, damped over 2 s, keeps 10% after 1 s.
        Assert.Equal(5f, p.x, 4);
        Assert.Equal(5f - 0.05f, p.y, 3);
        Assert.Equal(-5f - 0.5f, p.z, 3);
        // After five seconds in all, the slowest axis has 5 × 0.01^2.5 left, about 0.00005, well
        // inside the tolerance.
        Step(32 * 4);
        Assert.True(Vector3.Distance(new Vector3(5, 5, -5), Camera.transform.position) < 1e-3f);
    }

    [Theory]
    [InlineData(BindingMode.WorldSpace, 0f, 0f, -10f)]
    [InlineData(BindingMode.LockToTargetWithWorldUp, -10f, 0f, 0f)]
    [InlineData(BindingMode.LockToTarget, 0f, 10f, 0f)]
    public void The_offset_turns_with_the_binding_frame(BindingMode mode, float x, float y, float z)
    {
        // Turned a quarter about y, then tipped a quarter about its own x: forward is now straight down.
        _target.rotation = Quaternion.Euler(0, 90, 0) * Quaternion.Euler(90, 0, 0);
        // The offset points backwards. World space leaves it at -z; the world-up frame keeps only
        // the turn about y, so behind is -x; the full lock also follows the tip, and behind a
        // target facing down is +y.
        Following(0f, 0f, 0f, mode);
        Step();
        var p = Camera.transform.position;
        Assert.Equal(new Vector3(x, y, z), new Vector3(Round(p.x), Round(p.y), Round(p.z)));
    }

    /// <summary>
    /// Rounding removes the small errors of quaternion arithmetic, and adding zero turns a negative
    /// zero into a positive one.
    /// </summary>
    private static float Round(float v) => System.MathF.Round(v, 3) + 0f;

    [Fact]
    public void The_aim_looks_at_the_target_takes_the_follow_rotation_or_keeps_its_own()
    {
        var vcam = Following(0f, 0f, 0f);
        var lookAt = new Scenoid("LookAt").transform;
        // Level with the camera, which stands at (0, 0, -10), and ten units to its right, so the
        // expected forward is exactly +x.
        lookAt.position = new Vector3(10, 0, -10);
        vcam.LookAt = lookAt;
        vcam.m_Aim = AimMode.HardLookAt;
        Step();
        Assert.True(Vector3.right == Camera.transform.forward, $"forward {Camera.transform.forward}");

        _target.rotation = Quaternion.Euler(30, 0, 0);
        vcam.m_Aim = AimMode.SameAsFollowTarget;
        Step();
        Assert.True(_target.rotation == Camera.transform.rotation, $"rotation {Camera.transform.rotation}");

        vcam.m_Aim = AimMode.DoNothing;
        vcam.transform.rotation = Quaternion.Euler(0, 45, 0);
        Step();
        Assert.True(Quaternion.Euler(0, 45, 0) == Camera.transform.rotation, $"rotation {Camera.transform.rotation}");
    }

    [Fact]
    public void A_camera_that_goes_live_is_placed_at_once_not_damped_from_where_it_was()
    {
        var vcam = Following(3f, 3f, 3f);
        Step();
        vcam.enabled = false;
        // The target moves while the camera is off. If damping of 3 s applied on return, one frame
        // would cover less than one of the 20 units.
        _target.position = new Vector3(20, 0, 0);
        vcam.enabled = true;
        Step();
        Assert.Equal(new Vector3(20, 0, -10), vcam.State.RawPosition);
    }

    [Fact]
    public void A_target_group_stands_at_the_weighted_average_of_its_live_members()
    {
        var group = new Scenoid("Group").AddComponent<TargetGroup>();
        var a = new Scenoid("a").transform;
        var b = new Scenoid("b").transform;
        b.position = new Vector3(4, 0, 0);
        group.AddMember(a, 1f, 0.5f);
        group.AddMember(b, 3f, 0.5f);
        var vcam = StillCamera("G", 10, Vector3.zero);
        vcam.Follow = group.transform;
        vcam.m_Body.m_FollowOffset = Vector3.zero;
        vcam.m_Body.m_XDamping = 0f;
        Step();
        // Weights 1 and 3 at x = 0 and 4 give (0 × 1 + 4 × 3) / 4 = 3.
        Assert.Equal(new Vector3(3, 0, 0), Camera.transform.position);

        OstrikObject.Destroy(b.scenoid);
        Step(2);
        Assert.Equal(Vector3.zero, Camera.transform.position);
        group.RemoveMember(a);
        // Only a was removed by hand; the destroyed b no longer counts, so the group is empty.
        Assert.True(group.IsEmpty);
        Assert.Equal(-1, group.FindMember(a));
    }
}
