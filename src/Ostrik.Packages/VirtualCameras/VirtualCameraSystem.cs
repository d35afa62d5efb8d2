using System.Collections.Generic;

namespace Ostrik.VirtualCameras;

/// <summary>
/// The package's state: the enabled virtual cameras, brains and target groups, and the one frame system that moves
/// the brains in the camera phase. A new player drops all of it.
/// </summary>
internal sealed class VirtualCameraSystem : IFrameSystem
{
    public static readonly VirtualCameraSystem Instance = new();

    private readonly List<VirtualCameraBase> _cameras = new();
    private readonly List<CameraBrain> _brains = new();
    private readonly List<TargetGroup> _groups = new();
    private Player? _player;
    private int _activations;
    private int _groupsFrame = -1;

    static VirtualCameraSystem()
    {
        Player.Resetting += static () => Instance.Reset();
    }

    public List<CameraBrain> Brains => _brains;

    public int NextActivation() => ++_activations;

    public void Add(VirtualCameraBase camera)
    {
        if (!_cameras.Contains(camera))
            _cameras.Add(camera);
    }

    public void Remove(VirtualCameraBase camera) => _cameras.Remove(camera);

    public void Add(CameraBrain brain)
    {
        var player = Player.Current;
        if (player is not null && !ReferenceEquals(player, _player))
        {
            _player = player;
            player.AddSystem(FramePhase.Cameras, this);
        }
        if (!_brains.Contains(brain))
            _brains.Add(brain);
    }

    public void Remove(CameraBrain brain) => _brains.Remove(brain);

    public void Add(TargetGroup group)
    {
        if (!_groups.Contains(group))
            _groups.Add(group);
    }

    public void Remove(TargetGroup group) => _groups.Remove(group);

    /// <summary>
    /// The camera a brain showing <paramref name="cullingMask"/> goes live on: the highest priority among the enabled
    /// cameras on those layers, the most recently activated among equals.
    /// </summary>
    public VirtualCameraBase? FindLive(int cullingMask)
    {
        VirtualCameraBase? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if ((cullingMask & (1 << c.scenoid.layer)) == 0 || !c.isActiveAndEnabled)
                continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.Activation > best.Activation))
                best = c;
        }
        return best;
    }

    public bool IsLive(VirtualCameraBase camera)
    {
        for (var i = 0; i < _brains.Count; i++)
        {
            if (_brains[i].IsLiveChild(camera))
                return true;
        }
        return false;
    }

    /// <summary>Moves the target groups to their members, once a frame, before the first brain reads them.</summary>
    public void UpdateGroups()
    {
        if (_groupsFrame == Time.frameCount)
            return;
        _groupsFrame = Time.frameCount;
        for (var i = 0; i < _groups.Count; i++)
            _groups[i].UpdateTransform();
    }

    public void Tick()
    {
        for (var i = 0; i < _brains.Count; i++)
        {
            var brain = _brains[i];
            if (brain.m_UpdateMethod == BrainUpdateMethod.LateUpdate)
                brain.UpdateBrain(brain.EffectiveDeltaTime);
        }
    }

    private void Reset()
    {
        _cameras.Clear();
        _brains.Clear();
        _groups.Clear();
        _player = null;
        _activations = 0;
        _groupsFrame = -1;
        CameraBrain.UniformDeltaTimeOverride = -1f;
    }
}
