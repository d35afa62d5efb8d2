using System.Collections.Generic;

namespace Ostrik.VirtualCameras;

/// <summary>
/// Drives the camera on its object from the virtual cameras: picks the live one (see
/// <see cref="VirtualCameraBase"/>), blends to a newly live one with the blend set for that pair or
/// <see cref="m_DefaultBlend"/>, and copies the result into the camera's transform and projection. Brains move in
/// the frame's camera phase, after the scripts' LateUpdate, unless set to <see cref="BrainUpdateMethod.ManualUpdate"/>.
/// </summary>
public sealed class CameraBrain : ScriptBehaviour
{
    /// <summary>Stands for any camera in a <see cref="CustomBlend"/>.</summary>
    public const string AnyCamera = "*";

    /// <summary>The blend between cameras that no custom blend names.</summary>
    public BlendDefinition m_DefaultBlend = new(BlendStyle.EaseInOut, 2f);

    /// <summary>Blends for pairs of cameras by name; the first exact pair wins, then any-to-camera, then camera-to-any.</summary>
    public List<CustomBlend> m_CustomBlends = new();

    public BrainUpdateMethod m_UpdateMethod = BrainUpdateMethod.LateUpdate;

    /// <summary>Run on real time, so that blends and damping go on while the game's time scale is 0.</summary>
    public bool m_IgnoreTimeScale;

    /// <summary>The up the virtual cameras are placed against; world up when empty.</summary>
    public Transform? m_WorldUpOverride;

    private readonly CameraBlend _blendStore = new();
    private Camera? _camera;
    private VirtualCameraBase? _live;
    private CameraBlend? _blend;
    private CameraState _output;
    private bool _hasOutput;

    /// <summary>
    /// When 0 or more, the frame time every brain and its cameras use instead of the engine's, for hand-driven updates
    /// (a rig running its cameras at its own speed sets it around its manual update). Negative: not set.
    /// </summary>
    public static float UniformDeltaTimeOverride { get; set; } = -1f;

    /// <summary>The camera this brain drives: the one on its object.</summary>
    public Camera? OutputCamera
    {
        get
        {
            if (!IsAlive(_camera))
                _camera = GetComponent<Camera>();
            return _camera;
        }
    }

    /// <summary>The live virtual camera (the one blended to, while a blend runs).</summary>
    public VirtualCameraBase? ActiveVirtualCamera => IsAlive(_live) ? _live : null;

    public bool IsBlending => _blend is not null;

    public CameraBlend? ActiveBlend => _blend;

    /// <summary>What the brain gave its camera on its last update.</summary>
    public CameraState CurrentCameraState => _output;

    public Vector3 DefaultWorldUp => IsAlive(m_WorldUpOverride) ? m_WorldUpOverride!.up : Vector3.up;

    /// <summary>The frame time of the next update: the uniform override when set, else game or real frame time.</summary>
    public float EffectiveDeltaTime =>
        UniformDeltaTimeOverride >= 0f ? UniformDeltaTimeOverride : m_IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;

    /// <summary>The enabled brains, in the order they were enabled. Do not keep the list.</summary>
    public static IReadOnlyList<CameraBrain> ActiveBrains => VirtualCameraSystem.Instance.Brains;

    /// <summary>True when <paramref name="camera"/> is live on this brain or being blended from.</summary>
    public bool IsLiveChild(VirtualCameraBase camera) => camera is not null && (camera == _live || (_blend is not null && _blend.From == camera));

    /// <summary>Moves the camera by hand, with <see cref="EffectiveDeltaTime"/>; for brains set to manual update.</summary>
    public void ManualUpdate() => UpdateBrain(EffectiveDeltaTime);

    /// <summary>The blend from one camera to another, by their names.</summary>
    public BlendDefinition LookupBlend(VirtualCameraBase? from, VirtualCameraBase to)
    {
        var fromName = from?.Name ?? string.Empty;
        var toName = to.Name;
        CustomBlend? anyToCamera = null;
        CustomBlend? cameraToAny = null;
        for (var i = 0; i < m_CustomBlends.Count; i++)
        {
            var b = m_CustomBlends[i];
            if (b is null)
                continue;
            var fromMatches = b.m_From == fromName;
            var toMatches = b.m_To == toName;
            if (fromMatches && toMatches)
                return b.m_Blend;
            if (b.m_From == AnyCamera && toMatches)
                anyToCamera ??= b;
            else if (fromMatches && b.m_To == AnyCamera)
                cameraToAny ??= b;
        }
        return (anyToCamera ?? cameraToAny)?.m_Blend ?? m_DefaultBlend;
    }

    internal void UpdateBrain(float deltaTime)
    {
        var camera = OutputCamera;
        if (camera is null)
            return;
        VirtualCameraSystem.Instance.UpdateGroups();
        var up = DefaultWorldUp;
        var live = VirtualCameraSystem.Instance.FindLive(camera.cullingMask);
        if (live != ActiveVirtualCamera)
            GoLive(live);
        if (_blend?.From is { } from && IsAlive(from) && from.isActiveAndEnabled)
        {
            from.UpdateCameraState(up, deltaTime);
            _blend.FromState = from.State;
        }
        if (live is null)
            return;
        live.UpdateCameraState(up, deltaTime);
        var state = live.State;
        if (_blend is not null)
        {
            _blend.TimeInBlend += deltaTime;
            if (_blend.IsComplete)
                _blend = null;
            else
                state = _blend.Evaluate(state);
        }
        _output = state;
        _hasOutput = true;
        camera.transform.SetPositionAndRotation(state.RawPosition, state.RawOrientation);
        state.Lens.ApplyTo(camera);
    }

    private void GoLive(VirtualCameraBase? live)
    {
        var previous = ActiveVirtualCamera;
        _live = live;
        if (live is null)
        {
            _blend = null;
            return;
        }
        // A camera that was not live has not been updated; it starts from where it should be.
        live.PreviousStateIsValid = false;
        if (!_hasOutput)
        {
            _blend = null;
            return;
        }
        var definition = LookupBlend(previous, live);
        if (definition.IsCut)
        {
            _blend = null;
            return;
        }
        // Cutting into a running blend blends on from the pose shown now.
        if (_blend is null && previous is not null && previous.isActiveAndEnabled)
            _blendStore.Start(previous, previous.State, live, definition);
        else
            _blendStore.Start(null, _output, live, definition);
        _blend = _blendStore;
    }

    protected override void OnEnable()
    {
        _live = null;
        _blend = null;
        _hasOutput = false;
        VirtualCameraSystem.Instance.Add(this);
    }

    protected override void OnDisable() => VirtualCameraSystem.Instance.Remove(this);
}
