using System.Linq;
using Actors.Cameras;
using Ostrik;
using TownHost.Tests.Flow;

namespace TownHost.Tests.Actors;

/// <summary>The sample game's play scene through its top-down camera, headless: the Lua game answers taps on residents.</summary>
public sealed class PlaySceneCameraTests
{
    private static Vector2 OnScreen(Vector3 world) => Camera.main!.WorldToScreenPoint(world);

    [Fact]
    public void A_tap_on_a_resident_greets_and_hops_and_the_camera_follows_it_for_a_moment()
    {
        using var rig = new BootRig();
        rig.PlayWithoutUpdate();
        rig.Player.Step(30);
        var target = OstrikObject.FindObjectOfType<TopDownTarget>()!;
        var resident = Scenoid.Find("resident1")!.transform;

        rig.Player.Touches.Down(0, OnScreen(resident.position)).Up(0);
        rig.Player.Step(2);

        Assert.Contains("你好，我是小满！", rig.ToastHistory);
        Assert.Same(resident, target.m_FollowTarget);
        rig.Player.StepSeconds(0.3f);
        Assert.True(resident.position.y > 1.3f, $"the resident did not hop: {resident.position}");
        // The camera closes in on the resident, then lets go.
        Assert.True(Vector3.Distance(target.transform.position, resident.position) < 1f);
        rig.Player.StepSeconds(2.5f);
        Assert.Null(target.m_FollowTarget);
        Assert.Empty(rig.Messages(LogType.Error).Concat(rig.Messages(LogType.Exception)));
    }
}
