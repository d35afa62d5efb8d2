/*
 * Plays touches, mouse input and direct calls against a TopDownTarget in a TopDownScene and checks
 * where the target, the zoom or the follow point ends up. Each test builds its own scene, whose
 * constructor has already run one frame, so settings that must hold from the first frame go
 * through its setup callback. Gestures run one frame per group, and the expected numbers follow
 * from 0.01 world units per pixel and frames of 1/32 s. The zoom is read as the lens size in the
 * orthographic scene and as the follow point's height in the perspective one.
 */
using System;
using System.Linq;
using Actors.Inputs;
using Ostrik;
using Ostrik.Testing;

namespace TownHost.Tests.Actors;

public sealed class TopDownTargetTests
{
    /// <summary>
    /// In world units, this is a tenth of a pixel in the orthographic scene.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// Height is compared with 0 as well, so a pan that lifts or sinks the target fails even when x
    /// and z are right.
    /// </summary>
    private static void AssertAt(float x, float z, Vector3 actual) =>
        Assert.True(Mathf.Abs(actual.x - x) < Tolerance && Mathf.Abs(actual.z - z) < Tolerance && Mathf.Abs(actual.y) < Tolerance, $"expected ({x}, 0, {z}), got {actual}");

    // One pixel is 0.01 world units: the target moves against the finger so the ground stays under it.
    public static TheoryData<string, float, float> Pans => new()
    {
        { "d0 middle | m0 middle+100 | u0", -1f, 0f },
        { "d0 540 960 | m0 540 1010 | m0 540 1060 | u0", 0f, -1f },
        { "d0 middle | m0 middle-30 | m0 middle+20 | u0", -0.2f, 0f },
        // Held still, it stays.
        { "d0 middle | - | - | u0", 0f, 0f },
        // A second finger ends the pan; the first does not pan again until it is lifted and put down anew.
        { "d0 middle | m0 middle+100 | d1 300 1200 | u1 | m0 middle+200 | u0 | d0 middle | m0 middle+100 | u0", -2f, 0f },
        // Gestures that start on UI of the blocking layer, or off the screen, do not move it.
        { "d0 button | m0 button+100 | u0", 0f, 0f },
        { "d0 -10 960 | m0 90 960 | u0", 0f, 0f },
    };

    /// <summary>
    /// Steps add up over a gesture: moving to -30 and then to +20 leaves the finger 20 px right of
    /// its start, so the target ends at -0.2. In the row with a second finger, the first 100 px
    /// give -1, the move to +200 gives nothing, and the fresh pan gives another -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pans))]
    public void One_finger_pans_the_target_by_the_ground_displacement(string gesture, float x, float z)
    {
        using var scene = new TopDownScene();
        scene.Play(gesture);
        AssertAt(x, z, scene.Target.transform.position);
        Assert.False(scene.Target.isDragging);
    }

    // Size 9.6 with limits (6, 20) and a pinch factor of 0.01: 100 px of spread is -0.1 of the range of 14.
    public static TheoryData<string, float> Pinches => new()
    {
        { "d0 490 960, d1 590 960 | m0 440 960, m1 640 960 | u0, u1", 8.2f },
        { "d0 440 960, d1 640 960 | m0 490 960, m1 590 960 | u0, u1", 11.0f },
        { "d0 490 960, d1 590 960 | m0 0 960, m1 1080 960 | u0, u1", 6f },
        { "d0 0 960, d1 1080 960 | m0 500 960, m1 600 960 | u0, u1", 20f },
        // Both fingers start on the button: no zoom. The first on the button and the second on the map: zoom.
        { "d0 100 100, d1 200 200 | m0 50 50, m1 250 250 | u0, u1", 9.6f },
        { "d0 150 150 | d1 150 1150 | m1 150 1250 | u0, u1", 8.2f },
        // Fingers held still between moves take no step.
        { "d0 490 960, d1 590 960 | m0 440 960, m1 640 960 | - | - | m1 740 960 | u0, u1", 6.8f },
    };

    /// <summary>
    /// Example: fingers 100 px apart that end 200 px apart change the size by -1.4, from 9.6 to
    /// 8.2. Spreading from 100 to 1080 px would give 9.6 - 13.72, which stops at 6, and the reverse
    /// would give 23.32, which stops at 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pinches))]
    public void Two_fingers_zoom_spreading_in_and_stop_at_the_limits(string gesture, float size)
    {
        using var scene = new TopDownScene();
        scene.Play(gesture);
        Assert.Equal(size, scene.VCam.m_Lens.OrthographicSize, 3);
        // The lens belongs to the virtual camera; the second check shows that the brain has
        // carried its size over to the real camera.
        Assert.Equal(size, scene.Camera.orthographicSize, 3);
    }

    /// <summary>
    /// Equal limits leave no range to scale by, so 100 px of spread is a plain -0.1. The second row
    /// grows from 100 to 5090 px, a step of -4.99, and 9.6 - 4.99 = 4.61 lies below both limits of
    /// 10.
    /// </summary>
    [Theory]
    [InlineData("d0 490 960, d1 590 960 | m0 440 960, m1 640 960 | u0, u1", 9.5f)]
    [InlineData("d0 490 960, d1 590 960 | m0 -2000 960, m1 3090 960 | u0, u1", 4.61f)]
    public void With_invalid_limits_a_pinch_step_is_added_unscaled_and_unclamped(string gesture, float size)
    {
        using var scene = new TopDownScene(setup: s => s.Target.limitHeights = new Vector2(10, 10));
        Assert.False(scene.Target.IslimitHeightValid());
        scene.Play(gesture);
        Assert.Equal(size, scene.VCam.m_Lens.OrthographicSize, 3);
    }

    [Fact]
    public void The_mouse_pans_with_the_left_button_and_zooms_with_the_wheel_but_not_over_UI()
    {
        using var scene = new TopDownScene();
        var mouse = new MouseTouchEmulator();
        // The emulator is updated before the step so that the frame sees the touches made from
        // this mouse state.
        void Frame(Vector2 at, bool left = false, float wheel = 0f)
        {
            mouse.Update(at, left, false, wheel);
            scene.Player.Step();
        }

        // Press, move and release take a frame each; the 100 px between the first two are the pan
        // of -1.
        Frame(TopDownScene.Middle, left: true);
        Frame(TopDownScene.Middle + new Vector2(100, 0), left: true);
        Frame(TopDownScene.Middle + new Vector2(100, 0));
        AssertAt(-1, 0, scene.Target.transform.position);

        // One notch spreads the fingers from 200 to 220 px: a step of -2 x 0.01 x 14.
        Frame(TopDownScene.Middle, wheel: 1f);
        Frame(TopDownScene.Middle);
        Assert.Equal(9.6f - 0.28f, scene.VCam.m_Lens.OrthographicSize, 3);
        // The emulated fingers need some frames to go away. They must be gone before the next
        // part, or the hover over the button would continue an old gesture.
        for (var i = 0; i < 8; i++)
            Frame(TopDownScene.Middle);
        Assert.Equal(0, Ostrik.Input.touchCount);

        // Over the button the wheel stays the UI's scroll.
        Frame(TopDownScene.OnButton);
        Frame(TopDownScene.OnButton, wheel: 1f);
        Frame(TopDownScene.OnButton);
        Assert.Equal(9.6f - 0.28f, scene.VCam.m_Lens.OrthographicSize, 3);
    }

    [Fact]
    public void A_perspective_pinch_moves_the_follow_point_and_the_pitch_keeps_the_camera_on_the_target()
    {
        using var scene = new TopDownScene(perspective: true);
        scene.Player.Step();
        AssertLooksAtTarget(scene);

        scene.Play("d0 490 960, d1 590 960 | m0 440 960, m1 640 960 | u0, u1");
        // In perspective the pinch changes the height of the follow point instead of the lens: the
        // same 100 px of spread take 1.4 off the starting height of 10.
        Assert.Equal(8.6f, scene.FollowPoint.localPosition.y, 3);
        scene.Player.Step(2);
        AssertLooksAtTarget(scene);

        // Smoothed, the pitch gets there over a few frames.
        scene.Target.scrollLerpSpeed = 10f;
        scene.Play("d0 490 960, d1 590 960 | m0 440 960, m1 640 960 | u0, u1");
        // The target has not moved from the origin, so the negated camera position is the
        // direction towards it. The angle must exceed the tolerance of AssertLooksAtTarget, which
        // proves that the pitch is still on its way.
        var halfWay = Vector3.Angle(scene.Camera.transform.forward, -scene.Camera.transform.position);
        Assert.True(halfWay > 0.05f, $"the pitch jumped ({halfWay} degrees off)");
        scene.Player.StepSeconds(2f);
        AssertLooksAtTarget(scene);
    }

    /// <summary>
    /// Measures the angle between the camera's forward direction and the line to the target, so it
    /// holds at any distance and height.
    /// </summary>
    private static void AssertLooksAtTarget(TopDownScene scene)
    {
        var camera = scene.Camera.transform;
        var off = Vector3.Angle(camera.forward, scene.Target.transform.position - camera.position);
        Assert.True(off < 0.05f, $"the camera looks {off} degrees away from the target");
    }

    [Fact]
    public void A_follow_target_moves_the_target_and_touches_do_nothing_meanwhile()
    {
        using var scene = new TopDownScene();
        var a = new Scenoid("A").transform;
        a.position = new Vector3(3, 0, 4);
        var b = new Scenoid("B").transform;
        b.position = new Vector3(-5, 0, 0);

        // At rate 0 the target is on A after a frame, with no smoothing. The pan played meanwhile
        // would otherwise have shifted it by -1 along x.
        scene.Target.SetFollowTarget(a, 0f);
        scene.Play("d0 middle | m0 middle+100 | u0");
        AssertAt(3, 4, scene.Target.transform.position);
        Assert.True(scene.Target.isTargetFollowing);

        // A negative rate jumps once; the follow under way goes on.
        scene.Target.SetFollowTarget(b, -1f);
        // The jump shows before any frame has run; the next step puts the target back on A, which
        // it still follows.
        AssertAt(-5, 0, scene.Target.transform.position);
        scene.Player.Step();
        AssertAt(3, 4, scene.Target.transform.position);

        // Passing null ends the follow and leaves the target at (3, 4), from where the pan of 100
        // px takes it to x = 2.
        scene.Target.SetFollowTarget(null, 0f);
        Assert.False(scene.Target.isTargetFollowing);
        scene.Play("d0 middle | m0 middle+100 | u0");
        AssertAt(2, 4, scene.Target.transform.position);

        // At 16 per second and 1/32 s a frame, half of the way each frame.
        scene.Target.SetFollowTarget(b, 16f);
        scene.Player.Step();
        // Halfway from (2, 4) to B at (-5, 0) is (-1.5, 2).
        AssertAt(-1.5f, 2, scene.Target.transform.position);
    }

    [Fact]
    public void A_height_glide_reaches_its_value_and_a_counting_pan_or_pinch_cancels_it()
    {
        using var scene = new TopDownScene();
        scene.Target.SetFollowHeight(12f, 0f);
        scene.Player.Step(2);
        Assert.Equal(12f, scene.VCam.m_Lens.OrthographicSize);
        // The value -1 means that no glide is under way; the checks below read it to see whether a
        // gesture has cancelled one.
        Assert.Equal(-1f, scene.Target.m_FollowHeight);

        // Below the lower limit: no glide.
        scene.Target.SetFollowHeight(3f, 0f);
        scene.Player.Step();
        Assert.Equal(12f, scene.VCam.m_Lens.OrthographicSize);

        // An eighth of the way a frame; a pan on UI does not count, one on the map cancels the glide.
        scene.Target.SetFollowHeight(16f, 4f);
        scene.Player.Step();
        Assert.Equal(12.5f, scene.VCam.m_Lens.OrthographicSize, 4);
        scene.Play("d0 button | m0 button+10");
        Assert.Equal(16f, scene.Target.m_FollowHeight);
        scene.Play("u0 | d0 middle");
        // The glide may still have moved the size before the finger touched the map, so the size
        // is read here rather than worked out. It must then stay the same through the remaining
        // frames.
        var size = scene.VCam.m_Lens.OrthographicSize;
        Assert.Equal(-1f, scene.Target.m_FollowHeight);
        scene.Play("m0 middle+10 | u0 | - | -");
        Assert.Equal(size, scene.VCam.m_Lens.OrthographicSize);

        scene.Target.SetFollowHeight(18f, 4f);
        // The spread grows from 100 to 120 px, and this small pinch is enough to end the glide.
        scene.Play("d0 490 960, d1 590 960 | m0 480 960, m1 600 960 | u0, u1");
        Assert.Equal(-1f, scene.Target.m_FollowHeight);
    }

    [Fact]
    public void The_collider_keeps_the_target_inside_and_scales_with_the_zoom()
    {
        // The box is 4 wide around the origin, so it allows x from -2 to 2. The pan of 500 px asks
        // for -5 and stops at the edge.
        using var scene = new TopDownScene(setup: s =>
        {
            var bounds = new Scenoid("Bounds").AddComponent<BoxCollider>();
            bounds.isTrigger = true;
            bounds.size = new Vector3(4, 4, 4);
            s.Target.m_Collider = bounds;
        });
        scene.Play("d0 middle | m0 middle+500 | u0");
        AssertAt(-2, 0, scene.Target.transform.position);

        // The curve's value at the zoom (size 9.6) is the collider's scale.
        scene.Target.m_ColliderScaleCurve = AnimationCurve.Linear(0, 0, 20, 2);
        scene.Player.Step();
        // The curve rises from 0 to 2 over sizes 0 to 20, so 9.6 gives 0.96. Half the box is then
        // 2 x 0.96 = 1.92, where the pan to the other side stops.
        Assert.Equal(0.96f, scene.Target.m_Collider!.transform.localScale.x, 4);
        scene.Play("d0 middle | m0 middle-500 | u0");
        AssertAt(1.92f, 0, scene.Target.transform.position);
    }

    [Fact]
    public void A_collider_under_the_target_is_detached_and_goes_with_the_target()
    {
        using var scene = new TopDownScene(setup: s =>
        {
            var bounds = new Scenoid("Bounds").AddComponent<BoxCollider>();
            bounds.transform.SetParent(s.Target.transform, false);
            bounds.transform.localPosition = new Vector3(1, 0, 0);
            s.Target.m_Collider = bounds;
        });
        var collider = scene.Target.m_Collider!;
        // As a child the collider would travel with the target it has to hold back. Detaching must
        // keep its world position, checked next.
        Assert.Null(collider.transform.parent);
        Assert.Equal(new Vector3(1, 0, 0), collider.transform.position);

        // With no parent, the collider is not part of the destroyed hierarchy, so its end depends
        // on the target taking it along.
        OstrikObject.Destroy(scene.Target.scenoid);
        scene.Player.Step();
        Assert.False(OstrikObject.IsAlive(collider));
    }

    /// <summary>
    /// Each case plays a pan that would move a complete scene's target to x = -1, so a target still
    /// at the origin shows that the step was skipped.
    /// </summary>
    [Fact]
    public void Missing_pieces_make_the_step_a_no_op()
    {
        using var noCamera = new TopDownScene(setup: s => s.Target.m_VCam = null);
        noCamera.Play("d0 middle | m0 middle+100 | u0");
        AssertAt(0, 0, noCamera.Target.transform.position);

        using var noPoint = new TopDownScene(setup: s => s.Target.followPoint = null);
        noPoint.Play("d0 middle | m0 middle+100 | u0");
        AssertAt(0, 0, noPoint.Target.transform.position);

        using var notLive = new TopDownScene(setup: s => s.Brain.enabled = false);
        notLive.Play("d0 middle | m0 middle+100 | u0");
        AssertAt(0, 0, notLive.Target.transform.position);

        using var noRealCamera = new TopDownScene();
        OstrikObject.Destroy(noRealCamera.Camera.scenoid);
        // The camera is destroyed after the scene is built, so the leading empty frame passes
        // before the finger goes down.
        noRealCamera.Play("- | d0 middle | m0 middle+100 | u0");
        AssertAt(0, 0, noRealCamera.Target.transform.position);
    }

    [Fact]
    public void Touches_with_impossible_phases_or_ids_leave_no_finger_tracked()
    {
        using var scene = new TopDownScene();
        using var log = new LogCapture();
        // The touches are fed to the input directly, so the sequences can break the usual order: a
        // move or an end without a beginning, an end sent twice, and fingers that vanish without
        // being lifted. The closing empty frame leaves no touch down.
        var frames = new[]
        {
            new[] { Touch(0, TouchPhase.Moved, 600) },
            new[] { Touch(0, TouchPhase.Ended, 600) },
            new[] { Touch(0, TouchPhase.Ended, 600) },
            new[] { Touch(7, TouchPhase.Moved, 700), Touch(8, TouchPhase.Canceled, 500) },
            new[] { Touch(3, TouchPhase.Began, 500), Touch(4, TouchPhase.Began, 600), Touch(5, TouchPhase.Began, 700) },
            new[] { Touch(3, TouchPhase.Stationary, 500), Touch(9, TouchPhase.Ended, 600) },
            Array.Empty<Touch>(),
        };
        foreach (var touches in frames)
        {
            Ostrik.Input.FeedTouches(touches);
            scene.Player.Step();
        }

        AssertAt(0, 0, scene.Target.transform.position);
        Assert.False(scene.Target.isDragging || scene.Target.isScrolling);
        Assert.Equal(InputModuleV2.InvalidPointerID, scene.Input.fireDownId);
        Assert.Empty(log.Messages(LogType.Exception).Concat(log.Errors));
    }

    /// <summary>
    /// The height is fixed at 960, the middle of the screen, so a frame's touches differ by id,
    /// phase and x.
    /// </summary>
    private static Touch Touch(int id, TouchPhase phase, float x) =>
        new() { fingerId = id, phase = phase, position = new Vector2(x, 960), type = TouchType.Direct };
}
