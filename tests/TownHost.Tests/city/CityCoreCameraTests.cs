/*
 * Checks how the town module switches between virtual cameras and steers the target its top-down
 * camera looks at. The constructor builds a tagged main camera with a brain, a top-down virtual
 * camera and a TopDownTarget that drives it. A test then hands the module the parts it needs
 * through the callback of _town.Core. xUnit makes a new instance of the class for each test, so no
 * camera, target or rig is shared between tests.
 */
using System;
using Actors.Cameras;
using Ostrik;
using Ostrik.VirtualCameras;

namespace TownHost.Tests.City;

/// <summary>The town module's cameras: scripted cameras under the geometry for a moment, and the top-down camera's follow.</summary>
public sealed class CityCoreCameraTests : IDisposable
{
    private readonly TownRig _town = new();
    private readonly VirtualCamera _topDown;
    private readonly TopDownTarget _target;

    public CityCoreCameraTests()
    {
        var cam = new Scenoid("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraBrain>();
        _topDown = new Scenoid("TopDownVCam").AddComponent<VirtualCamera>();
        _target = new Scenoid("TopDownTarget").AddComponent<TopDownTarget>();
        _target.m_VCam = _topDown;
    }

    public void Dispose() => _town.Dispose();

    /// <summary>
    /// Builds a chain of new nodes under the geometry and puts the camera on the last one:
    /// "Cams/Lookout" gives a node Cams with a child Lookout. Parents are not reused, so a second
    /// path starting with "Cams" would add a second Cams node.
    /// </summary>
    private VirtualCamera ScriptedCamera(string path)
    {
        var parent = _town.Geometry.transform;
        foreach (var part in path.Split('/')[..^1])
        {
            var next = new Scenoid(part).transform;
            next.SetParent(parent, false);
            parent = next;
        }
        var go = new Scenoid(path.Split('/')[^1]);
        go.transform.SetParent(parent, false);
        var vcam = go.AddComponent<VirtualCamera>();
        // The camera starts disabled, so a test that finds it enabled knows the module did it.
        vcam.enabled = false;
        return vcam;
    }

    [Fact]
    public void A_scripted_camera_goes_live_for_the_moment_and_the_top_down_camera_comes_back_after()
    {
        var lookout = ScriptedCamera("Cams/Lookout");
        var city = _town.Core(c => c.topDownVCam = _topDown);
        _town.Player.Step();

        city.EnableCamForTheMoment("Cams/Lookout", true);
        Assert.True(lookout.enabled);
        Assert.False(_topDown.enabled);
        Assert.Same(lookout, city.geometry!.GetVCam("Cams/Lookout"));

        city.EnableCamForTheMoment("Cams/Lookout", false);
        Assert.False(lookout.enabled);
        Assert.True(_topDown.enabled);

        // No such camera: nothing changes.
        city.EnableCamForTheMoment("Cams/Nowhere", true);
        city.EnableCamForTheMoment(null, true);
        Assert.True(_topDown.enabled);
    }

    [Fact]
    public void Camera_lookups_are_cached_and_a_destroyed_camera_is_dropped()
    {
        var lookout = ScriptedCamera("Lookout");
        var geometry = _town.Geometry;
        Assert.Same(lookout, geometry.GetVCam("Lookout"));
        Assert.Null(geometry.GetVCam(""));
        Assert.Null(geometry.GetVCam("Nowhere"));

        OstrikObject.DestroyImmediate(lookout.scenoid);
        // The path was cached above, so null here means the cache noticed the dead camera.
        Assert.Null(geometry.GetVCam("Lookout"));
        // A new camera on the same path must be found, so the null answer just given may not be
        // remembered.
        var again = ScriptedCamera("Lookout");
        Assert.Same(again, geometry.GetVCam("Lookout"));
    }

    [Fact]
    public void The_top_down_camera_follows_a_transform_or_with_a_negative_rate_jumps_onto_it_without_following()
    {
        var city = _town.Core(c => c.topDownTarget = _target);
        var mia = new Scenoid("Mia").transform;
        mia.position = new Vector3(4f, 0f, -3f);

        // No frame is stepped, so the target has to be moved within the call itself.
        city.TopDownCamFollowTarget(mia, -1f);
        Assert.Equal(new Vector3(4f, 0f, -3f), _target.transform.position);
        Assert.Null(_target.m_FollowTarget);

        city.TopDownCamFollowTarget(mia, 4f);
        Assert.Same(mia, _target.m_FollowTarget);
        Assert.Equal(4f, _target.m_FollowLerpT);

        // A null transform ends the follow even though the rate is positive.
        city.TopDownCamFollowTarget(null, 4f);
        Assert.Null(_target.m_FollowTarget);
    }

    [Fact]
    public void Without_a_target_or_geometry_the_camera_calls_do_nothing()
    {
        var city = _town.Core(c => c.geometry = null);
        city.TopDownCamFollowTarget(new Scenoid("Mia").transform, 4f);
        city.EnableCamForTheMoment("Lookout", true);
        Assert.Null(_target.m_FollowTarget);
    }
}
