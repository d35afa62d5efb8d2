using Actors.Cameras;
using Actors.Inputs;
using BenchmarkDotNet.Attributes;
using Ostrik;
using Ostrik.Testing;
using Ostrik.UI;
using Ostrik.VirtualCameras;

namespace Camera.Benchmarks;

/// <summary>
/// One frame of the player over the town's 1,000 colliders, with and without the camera and input work: the game's
/// input module (the engine's pointer processing and the fire channel's ray), the top-down target reading a finger
/// that taps and pans in a cycle of four frames (down, right, left, up: a ray on the first and the last), and a
/// brain with two virtual cameras, the live one swapped every 64 frames so that a blend of 0.5 s runs half the time.
/// The peer is the engine's own input module with the same finger and no camera work; the floor is the bare frame
/// (the same colliders, no input or camera).
/// </summary>
[MemoryDiagnoser]
public class CameraFrameBenchmarks
{
    private readonly Touch[] _finger = new Touch[1];
    private TestPlayer? _player;
    private VirtualCamera? _other;
    private int _frame;

    public enum Work
    {
        Bare,
        EngineInput,
        CameraAndInput,
    }

    [Params(Work.Bare, Work.EngineInput, Work.CameraAndInput)]
    public Work Scene { get; set; }

    [GlobalSetup]
    public void GlobalSetup()
    {
        _player = new TestPlayer();
        Screen.SetSize(1080, 1920);
        var camera = new Scenoid("Main Camera") { tag = "MainCamera" };
        camera.AddComponent<Ostrik.Camera>();
        camera.transform.position = new Vector3(0, 9, -12);
        camera.transform.rotation = Quaternion.Euler(36.87f, 0, 0);
        TownGrid.Build();
        if (Scene == Work.CameraAndInput)
            BuildCameraRig(camera);
        else if (Scene == Work.EngineInput)
            new Scenoid("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
        // Steady state: pointer data, blends and caches made once.
        for (var i = 0; i < 256; i++)
            Frame();
    }

    private void BuildCameraRig(Scenoid camera)
    {
        var es = new Scenoid("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<InputModuleV2>().onFireTap.AddListener(static _ => { });
        var brain = camera.AddComponent<CameraBrain>();
        brain.m_DefaultBlend = new BlendDefinition(BlendStyle.EaseInOut, 0.5f);

        var target = new Scenoid("TopDownTarget");
        var followPoint = new Scenoid("FollowPoint").transform;
        followPoint.SetParent(target.transform, false);
        followPoint.localPosition = new Vector3(0, 9, 0);
        var vcam = new Scenoid("TopDownVCam").AddComponent<VirtualCamera>();
        vcam.Follow = followPoint;
        vcam.m_Aim = AimMode.SameAsFollowTarget;
        vcam.m_Body.m_FollowOffset = new Vector3(0, 0, -12);
        vcam.m_Body.m_XDamping = vcam.m_Body.m_YDamping = vcam.m_Body.m_ZDamping = 0.15f;
        vcam.m_Lens = new LensSettings { FieldOfView = 50f };
        _other = new Scenoid("CloseUp").AddComponent<VirtualCamera>();
        _other.Follow = followPoint;
        _other.LookAt = target.transform;
        _other.m_Body.m_FollowOffset = new Vector3(3, -4, -6);

        var bounds = new Scenoid("CameraBounds").AddComponent<BoxCollider>();
        bounds.isTrigger = true;
        bounds.size = new Vector3(14, 4, 16);
        var topDown = target.AddComponent<TopDownTarget>();
        topDown.m_VCam = vcam;
        topDown.followPoint = followPoint;
        topDown.m_Collider = bounds;
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _player?.Dispose();

    [Benchmark]
    public void Frame()
    {
        var step = _frame++;
        if (Scene != Work.Bare)
        {
            var phase = (step & 3) switch
            {
                0 => TouchPhase.Began,
                3 => TouchPhase.Ended,
                _ => TouchPhase.Moved,
            };
            var x = (step & 3) == 1 ? 560f : 540f;
            _finger[0] = new Touch { fingerId = 0, phase = phase, position = new Vector2(x, 900), deltaPosition = new Vector2((step & 3) switch { 1 => 20f, 2 => -20f, _ => 0f }, 0), type = TouchType.Direct };
            Input.FeedTouches(_finger);
            if ((step & 63) == 0 && _other is not null)
                _other.Priority = _other.Priority == 20 ? 0 : 20;
        }
        _player!.Step();
    }
}
