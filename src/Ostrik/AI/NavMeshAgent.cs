using System;

namespace Ostrik.AI;

/// <summary>
/// A walker on the navigation mesh, moved by the crowd once per frame (navigation phase of <see cref="Player"/>):
/// it plans a path to its destination, steers along it around walls and other agents, and brakes to stop within
/// <see cref="stoppingDistance"/>. With <see cref="updatePosition"/> it drives its transform's position, with
/// <see cref="updateRotation"/> it turns towards where it walks. Enabling it puts it on the mesh at the
/// transform's position (if there is mesh within its radius); disabling it takes it off and drops its path.
/// Objects with an agent are not baked into navigation meshes.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    [SerializeField]
    private float m_Speed = 3.5f;

    [SerializeField]
    private float m_AngularSpeed = 120f;

    [SerializeField]
    private float m_Acceleration = 8f;

    [SerializeField]
    private float m_StoppingDistance;

    [SerializeField]
    private bool m_AutoBraking = true;

    [SerializeField]
    private float m_Radius = 0.5f;

    [SerializeField]
    private float m_Height = 2f;

    [SerializeField]
    private int m_AreaMask = NavMesh.AllAreas;

    [SerializeField]
    private ObstacleAvoidanceType m_ObstacleAvoidanceType = ObstacleAvoidanceType.HighQualityObstacleAvoidance;

    [SerializeField]
    private int m_AvoidancePriority = 50;

    [SerializeField]
    private bool m_UpdatePosition = true;

    [SerializeField]
    private bool m_UpdateRotation = true;

    [SerializeField]
    private bool m_UpdateUpAxis = true;

    private bool _isStopped;
    private NavWorld? _world;
    private int _slot = -1;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _requested;
    private Vector3 _synced;
    private int _lengthFrame = -1;
    private float _length;
    private bool _offMeshReported;

    internal int RegistryIndex { get; set; } = -1;

    internal NavWorld? World => _world;

    internal int Slot => _slot;

    /// <summary>Top speed (units per second).</summary>
    public float speed
    {
        get => m_Speed;
        set => SetParam(ref m_Speed, Math.Max(0f, value));
    }

    /// <summary>How fast it turns towards where it walks (degrees per second), with <see cref="updateRotation"/>.</summary>
    public float angularSpeed
    {
        get => m_AngularSpeed;
        set => m_AngularSpeed = Math.Max(0f, value);
    }

    /// <summary>How fast it speeds up and brakes (units per second squared).</summary>
    public float acceleration
    {
        get => m_Acceleration;
        set => SetParam(ref m_Acceleration, Math.Max(0f, value));
    }

    /// <summary>It stops when its remaining path is this short.</summary>
    public float stoppingDistance
    {
        get => m_StoppingDistance;
        set => SetParam(ref m_StoppingDistance, Math.Max(0f, value));
    }

    /// <summary>Slows down ahead so that it stops at <see cref="stoppingDistance"/>; off, it stops there at full speed.</summary>
    public bool autoBraking
    {
        get => m_AutoBraking;
        set => SetParam(ref m_AutoBraking, value);
    }

    /// <summary>The radius other agents keep clear of (the mesh's own clearance is its baked radius).</summary>
    public float radius
    {
        get => m_Radius;
        set => SetParam(ref m_Radius, Math.Max(0.01f, value));
    }

    public float height
    {
        get => m_Height;
        set => SetParam(ref m_Height, Math.Max(0.01f, value));
    }

    /// <summary>The areas it may walk on, as a bit set of area numbers.</summary>
    public int areaMask
    {
        get => m_AreaMask;
        set => SetParam(ref m_AreaMask, value);
    }

    public ObstacleAvoidanceType obstacleAvoidanceType
    {
        get => m_ObstacleAvoidanceType;
        set => SetParam(ref m_ObstacleAvoidanceType, value);
    }

    /// <summary>0 (most important) to 99: agents with higher numbers keep out of the way of the others more.</summary>
    public int avoidancePriority
    {
        get => m_AvoidancePriority;
        set => SetParam(ref m_AvoidancePriority, Math.Clamp(value, 0, 99));
    }

    /// <summary>Stops walking along the path (braking as usual) without dropping it.</summary>
    public bool isStopped
    {
        get => _isStopped;
        set => SetParam(ref _isStopped, value);
    }

    /// <summary>The crowd moves the transform's position; off, only <see cref="nextPosition"/> moves.</summary>
    public bool updatePosition
    {
        get => m_UpdatePosition;
        set
        {
            m_UpdatePosition = value;
            if (value && _world is not null)
                _synced = transform.position;
        }
    }

    /// <summary>The agent turns its transform towards where it walks, at <see cref="angularSpeed"/>.</summary>
    public bool updateRotation
    {
        get => m_UpdateRotation;
        set => m_UpdateRotation = value;
    }

    /// <summary>Turning makes the transform upright (only its yaw stays); off, only its yaw changes.</summary>
    public bool updateUpAxis
    {
        get => m_UpdateUpAxis;
        set => m_UpdateUpAxis = value;
    }

    /// <summary>True while the agent stands on a navigation mesh (it is enabled and there is mesh where it is).</summary>
    public bool isOnNavMesh => _world is not null && (State.flags & NavNative.AgentFlags.OnMesh) != 0;

    /// <summary>The point being walked to (on the mesh); the agent's own position when it has none.</summary>
    public Vector3 destination
    {
        get => _hasDestination ? _destination : nextPosition;
        set => SetDestination(value);
    }

    /// <summary>True from <see cref="SetDestination"/> until the crowd has planned the path.</summary>
    public bool pathPending => _hasDestination && (_requested || (State.flags & NavNative.AgentFlags.Pending) != 0);

    /// <summary>True while the agent has a planned path (also after arriving, until the path is reset).</summary>
    public bool hasPath => _hasDestination && !pathPending && (State.flags & NavNative.AgentFlags.HasPath) != 0;

    public NavMeshPathStatus pathStatus
    {
        get
        {
            if (!hasPath)
                return NavMeshPathStatus.PathInvalid;
            return (State.flags & NavNative.AgentFlags.Partial) != 0 ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
        }
    }

    /// <summary>
    /// The length of the rest of the path: 0 without a destination, infinity while the path is being planned
    /// or when none was found.
    /// </summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasDestination || _world is null)
                return 0f;
            if (pathPending)
                return float.PositiveInfinity;
            var s = State;
            if ((s.flags & NavNative.AgentFlags.HasPath) == 0)
                return float.PositiveInfinity;
            if ((s.flags & NavNative.AgentFlags.RemainingExact) != 0)
                return s.remaining;
            // The crowd looks a few corners ahead; the whole path is measured when asked, once a frame.
            if (_lengthFrame != Time.frameCount)
            {
                _lengthFrame = Time.frameCount;
                _length = _world.PathLength(_slot);
            }
            return _length;
        }
    }

    /// <summary>The velocity of the last step; setting it pushes the agent (steering goes on from there).</summary>
    public Vector3 velocity
    {
        get => _world is null ? Vector3.zero : State.velocity;
        set
        {
            if (_world is not null)
                _world.SetVelocity(_slot, value);
        }
    }

    /// <summary>The velocity the agent steered for in the last step, before avoidance and acceleration.</summary>
    public Vector3 desiredVelocity => _world is null ? Vector3.zero : State.desiredVelocity;

    /// <summary>The agent's position on the mesh; setting it moves the agent there along the mesh (walls stop it).</summary>
    public Vector3 nextPosition
    {
        get => _world is null ? transform.position : State.position;
        set
        {
            if (_world is null)
                return;
            var at = _world.MovePosition(_slot, value);
            if (m_UpdatePosition)
                MoveTransform(at);
        }
    }

    private ref NavNative.AgentState State => ref _world!.States[_slot];

    /// <summary>
    /// Asks for a path to the mesh point nearest to <paramref name="target"/> (within a unit across and two up or
    /// down); the crowd plans it in the next frames (<see cref="pathPending"/>). False, with the path unchanged, for
    /// a disabled agent, an agent off the mesh or a target off the mesh.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled)
            return false;
        if (_world is null)
        {
            if (!_offMeshReported)
            {
                _offMeshReported = true;
                Debug.LogWarning($"NavMeshAgent '{name}' is not on a navigation mesh, so it cannot walk to {target}.");
            }
            return false;
        }
        if (!_world.SetDestination(_slot, target, NavMesh.QueryReach, out var placed))
            return false;
        _destination = placed;
        _hasDestination = true;
        _requested = true;
        return true;
    }

    /// <summary>Drops the path; the agent brakes and stands.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _requested = false;
        if (_world is not null)
            _world.ResetDestination(_slot);
    }

    /// <summary>
    /// Moves the agent at once to the mesh point under <paramref name="newPosition"/> (within its radius across
    /// and its height up or down), dropping its path. False, with nothing changed, when there is no mesh there.
    /// </summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!isActiveAndEnabled)
            return false;
        var reach = Reach;
        if (_world is not null && _world.Warp(_slot, newPosition, reach, out var placed))
        {
            _hasDestination = false;
            _requested = false;
            MoveTransformIfDriven(placed);
            return true;
        }
        // Off the current mesh: another mesh may have the point.
        foreach (var world in NavMesh.Worlds)
        {
            if (world == _world || !world.Sample(newPosition, reach.y, m_AreaMask, out var h) || !WithinReach(newPosition, h.position, reach))
                continue;
            var previous = _world;
            var previousPosition = nextPosition;
            LeaveCurrentWorld();
            if (JoinAt(world, newPosition))
                return true;
            if (previous is not null)
                JoinAt(previous, previousPosition);
            return false;
        }
        return false;
    }

    /// <summary>Fills <paramref name="path"/> with the way from the agent to <paramref name="targetPosition"/> without walking it.</summary>
    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path) =>
        NavMesh.CalculatePath(nextPosition, targetPosition, m_AreaMask, path);

    /// <summary>The corners of the rest of the path (the agent's position not included); how many were written.</summary>
    public int GetPathCorners(Span<Vector3> corners) => hasPath && _world is not null ? _world.PathCorners(_slot, corners) : 0;

    /// <summary>How far across and up or down the agent looks for the mesh when it is placed or warped.</summary>
    private Vector3 Reach => new(Math.Max(m_Radius, 0.1f), m_Height, Math.Max(m_Radius, 0.1f));

    private static bool WithinReach(Vector3 from, Vector3 to, Vector3 reach) =>
        Math.Abs(from.x - to.x) <= reach.x && Math.Abs(from.y - to.y) <= reach.y && Math.Abs(from.z - to.z) <= reach.z;

    protected internal override void EngineEnable()
    {
        NavMesh.Register(this);
        foreach (var world in NavMesh.Worlds)
        {
            if (TryJoin(world))
                break;
        }
    }

    protected internal override void EngineDisable()
    {
        NavMesh.Unregister(this);
        LeaveCurrentWorld();
    }

    protected internal override void EngineDestroy() => EngineDisable();

    /// <summary>Joins the world when there is mesh under the transform within the agent's reach.</summary>
    internal bool TryJoin(NavWorld world) => JoinAt(world, transform.position);

    private bool JoinAt(NavWorld world, Vector3 position)
    {
        if (!world.IsLoaded)
            return false;
        var p = Params(world);
        var slot = world.Add(this, position, p, Reach, out var placed);
        if (slot < 0)
            return false;
        _world = world;
        _slot = slot;
        _hasDestination = false;
        _requested = false;
        MoveTransformIfDriven(placed);
        _synced = transform.position;
        return true;
    }

    /// <summary>Called by a world that replaced its crowd: join it again at the same place, with the same destination.</summary>
    internal void MoveToWorld(NavWorld world, Vector3 position)
    {
        var hadDestination = _hasDestination;
        var target = _destination;
        _world = null;
        if (!JoinAt(world, position))
            return;
        if (hadDestination)
            SetDestination(target);
    }

    /// <summary>Called by a world being removed: forget it without touching its crowd.</summary>
    internal void LeaveWorld()
    {
        _world = null;
        _slot = -1;
        _hasDestination = false;
        _requested = false;
    }

    private void LeaveCurrentWorld()
    {
        _world?.Remove(_slot);
        LeaveWorld();
    }

    /// <summary>Before the crowd steps: a transform that scripts moved takes the agent along (over the mesh).</summary>
    internal void SyncFromTransform()
    {
        if (_world is null || !m_UpdatePosition)
            return;
        var p = transform.position;
        if (p == _synced)
            return;
        MoveTransform(_world.MovePosition(_slot, p));
    }

    /// <summary>After the crowd stepped: the transform follows the agent and turns to where it walks.</summary>
    internal void SyncToTransform(float dt)
    {
        if (_world is null)
            return;
        _requested = false;
        ref var s = ref State;
        if (m_UpdatePosition)
            MoveTransform(s.position);
        if (!m_UpdateRotation || dt <= 0f)
            return;
        var v = s.velocity;
        if (v.x * v.x + v.z * v.z < 1e-4f)
            return;
        var t = transform;
        var euler = t.eulerAngles;
        var yaw = Mathf.MoveTowardsAngle(euler.y, Mathf.Atan2(v.x, v.z) * Mathf.Rad2Deg, m_AngularSpeed * dt);
        t.rotation = m_UpdateUpAxis ? Quaternion.Euler(0f, yaw, 0f) : Quaternion.Euler(euler.x, yaw, euler.z);
    }

    private void MoveTransformIfDriven(Vector3 position)
    {
        if (m_UpdatePosition)
            MoveTransform(position);
    }

    private void MoveTransform(Vector3 position)
    {
        var t = transform;
        t.position = position;
        // Read back: under a parent the stored position is rebuilt from local values and may differ in the last bit.
        _synced = t.position;
    }

    // A crowd parameter: the native agent gets the new set at once.
    private void SetParam<T>(ref T field, T value)
    {
        field = value;
        PushParams();
    }

    private void PushParams()
    {
        if (_world is not null)
            _world.SetParams(_slot, Params(_world));
    }

    private NavNative.AgentParams Params(NavWorld world) => new()
    {
        radius = m_Radius,
        height = m_Height,
        speed = m_Speed,
        acceleration = m_Acceleration,
        stoppingDistance = m_StoppingDistance,
        // Higher priority numbers give way more: they weigh keeping apart more heavily.
        separationWeight = 0.5f + 3f * m_AvoidancePriority / 99f,
        avoidance = (int)m_ObstacleAvoidanceType,
        filter = world.FilterSlot(m_AreaMask),
        autoBraking = m_AutoBraking ? 1 : 0,
        isStopped = _isStopped ? 1 : 0,
    };
}
