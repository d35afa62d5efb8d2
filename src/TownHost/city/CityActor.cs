using System;
using System.Threading.Tasks;
using Actors;
using AIs.BTs;
using Brindor.Utils;
using Ostrik;
using Ostrik.AI;

namespace Citys;

/// <summary>
/// A town resident: a logic actor with a navigation agent and a behaviour-tree controller. Scripts teleport it
/// onto the navigation mesh (<see cref="SetActorXZ"/>), every frame its walk animation follows the agent's
/// velocity ("MoveSpeed" and "Move"), and on request it watches the agent for a few frames and nudges it to a
/// free point nearby when it makes no headway (<see cref="CheckNavMeshStuck"/>). The tree's movement tasks steer
/// the same agent.
/// </summary>
public class CityActor : LogicActor
{
    /// <summary>The resident's agent; taken from its scene object when created if not set.</summary>
    public NavMeshAgent? pathAgent;

    /// <summary>The resident's tree controller; taken from its scene object when created if not set.</summary>
    public BTreeController? bTreeCtrl;

    /// <summary>Share of the watched frames that must show the agent under way before the stuck test is made.</summary>
    public float detectNavStuckProp = 0.5f;

    /// <summary>Largest ground area (square units) of the positions seen while under way that still counts as stuck.</summary>
    public float navStuckArea = 0.009f;

    private NavMeshHit _navHit;
    private bool _checkingNavStuck;
    private int _nTestNavStuck;
    private readonly ReusableTask _stuckCheck = new();
    private int _checkFrames;
    private int _checkSampleFrame;
    private int _checkMoving;
    private Vector2 _checkMin;
    private Vector2 _checkMax;

    /// <summary>True while a stuck check runs.</summary>
    public bool isCheckingNavStuck => _checkingNavStuck;

    protected override void Awake()
    {
        base.Awake();
        if (!IsAlive(pathAgent))
            pathAgent = GetComponent<NavMeshAgent>();
        if (!IsAlive(bTreeCtrl))
            bTreeCtrl = GetComponent<BTreeController>();
    }

    protected override void Start()
    {
        var agent = pathAgent;
        if (!IsAlive(agent))
            return;
        agent!.updatePosition = true;
        agent.updateRotation = true;
        agent.updateUpAxis = false;
        agent.enabled = true;
    }

    protected override void Update()
    {
        base.Update();
        // One sample a frame: a check begun earlier in this frame has taken this frame's.
        if (_checkingNavStuck && _checkSampleFrame != Time.frameCount)
            stepNavStuckCheck();
        var a = animator;
        var agent = pathAgent;
        if (!IsAlive(a) || !IsAlive(agent))
            return;
        var v = transform.InverseTransformDirection(agent!.velocity);
        a!.SetFloat(AnimatorHashUtil.MoveSpeed, v.z > Mathf.Epsilon ? v.z : 0f);
        a.SetBool(AnimatorHashUtil.Move, v.x > 0f || v.z > 0f);
    }

    #region Teleport

    /// <summary>Moves the resident to (x, z) at its current height, onto the navigation mesh when its agent can get there.</summary>
    public void SetActorXZ(float x, float z)
    {
        var xf = transform;
        var p = new Vector3(x, xf.position.y, z);
        var agent = pathAgent;
        if (!IsAlive(agent) || !agent!.isActiveAndEnabled)
        {
            xf.position = p;
            return;
        }
        if (agent.Warp(p))
        {
            if (!agent.updatePosition)
                xf.position = p;
            return;
        }
        // Off the mesh: the nearest mesh point within half a unit, then one, then two.
        for (var distance = 0.5f; distance <= 2f; distance *= 2f)
        {
            if (NavMesh.SamplePosition(p, out _navHit, distance, agent.areaMask) && agent.Warp(_navHit.position))
            {
                if (!agent.updatePosition)
                    xf.position = _navHit.position;
                return;
            }
        }
        xf.position = p;
    }

    /// <summary>Turns the resident to <paramref name="eulerY"/> degrees of yaw (keeping pitch and roll), then <see cref="SetActorXZ"/>.</summary>
    public void SetActorXZYaw(float x, float z, float eulerY)
    {
        var xf = transform;
        var e = xf.eulerAngles;
        xf.eulerAngles = new Vector3(e.x, eulerY, e.z);
        SetActorXZ(x, z);
    }

    #endregion

    #region Stuck check

    /// <summary>
    /// Watches the agent for the next <paramref name="testCount"/> frames (the first sample now) and nudges it free
    /// when it is under way but makes no headway. A check already running takes the new count; 0 or less ends it.
    /// </summary>
    public void CheckNavMeshStuck(int testCount)
    {
        if (!IsAlive(pathAgent))
            return;
        _nTestNavStuck = testCount;
        if (testCount > 0 && !_checkingNavStuck)
            beginNavStuckCheck();
    }

    /// <summary>
    /// The check routine as a task: samples the position once a frame while the agent is under way, and when enough
    /// samples were under way and they all lie within a square of <see cref="navStuckArea"/>, calls
    /// <see cref="NavAgentAvoidStuck"/> with steps of 30 degrees from one to four agent radii away. It starts a check
    /// unless one runs, and completes when the check ends (await it once); an error in it is logged, not rethrown.
    /// </summary>
    public ValueTask doCheckNavMeshStuck()
    {
        if (!_checkingNavStuck)
            beginNavStuckCheck();
        return _checkingNavStuck ? _stuckCheck.Task : default;
    }

    // The routine's frames are stepped by this actor's Update and its task is one reusable source, so a check
    // costs no allocation (residents are asked to check often while they walk).
    private void beginNavStuckCheck()
    {
        _checkingNavStuck = true;
        _stuckCheck.Reset();
        _checkFrames = 0;
        _checkMoving = 0;
        var p = transform.position;
        _checkMin = new Vector2(p.x, p.z);
        _checkMax = _checkMin;
        stepNavStuckCheck();
    }

    private void stepNavStuckCheck()
    {
        _checkSampleFrame = Time.frameCount;
        try
        {
            if (!sampleNavStuck(out var detected))
                return;
            // The square of the larger extent: a resident walking straight along an axis spans no area at all, yet moves.
            var extent = Math.Max(_checkMax.x - _checkMin.x, _checkMax.y - _checkMin.y);
            if (detected && extent * extent <= navStuckArea && IsAlive(pathAgent))
            {
                var r = pathAgent!.radius;
                NavAgentAvoidStuck(30f, r, 4f * r);
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
        _checkingNavStuck = false;
        _stuckCheck.Complete();
    }

    /// <summary>One frame's sample; true when the check ends, with whether the agent was found stuck.</summary>
    private bool sampleNavStuck(out bool detected)
    {
        detected = false;
        if (_nTestNavStuck <= 0)
            return true;
        var agent = pathAgent;
        if (!IsAlive(agent) || !agent!.isActiveAndEnabled || agent.isStopped)
            return true;
        if (agent.remainingDistance > agent.stoppingDistance || !agent.autoBraking)
        {
            var p = transform.position;
            _checkMin = new Vector2(Math.Min(_checkMin.x, p.x), Math.Min(_checkMin.y, p.z));
            _checkMax = new Vector2(Math.Max(_checkMax.x, p.x), Math.Max(_checkMax.y, p.z));
            _checkMoving++;
            if (detectNavStuckProp * _nTestNavStuck <= _checkMoving)
            {
                detected = true;
                return true;
            }
        }
        _checkFrames++;
        return _checkFrames >= _nTestNavStuck;
    }

    /// <summary>
    /// Looks around the resident for a free point on the mesh (directions every <paramref name="angleStep"/> degrees
    /// from a random start, distances from <paramref name="radiusMin"/> to <paramref name="radiusMax"/> in steps of the
    /// agent's radius), warps the agent there and gives it its destination back. True when it moved.
    /// </summary>
    public bool NavAgentAvoidStuck(float angleStep, float radiusMin, float radiusMax)
    {
        var agent = pathAgent;
        if (!IsAlive(agent) || !agent!.isActiveAndEnabled || angleStep <= 0f)
            return false;
        var xf = transform;
        var p = xf.position;
        var f = xf.forward;
        var r = agent.radius;
        var a0 = Ostrik.Random.Range(0f, 90f);
        var found = false;
        for (var a = 0f; a < 360f && !found; a += angleStep)
        {
            var d = Quaternion.AngleAxis(a0 + a, Vector3.up) * f;
            for (var s = radiusMin; s <= radiusMax; s += r)
            {
                if (NavMesh.SamplePosition(p + d * s, out _navHit, r, agent.areaMask))
                {
                    found = true;
                    break;
                }
            }
        }
        if (!found)
            return false;
        // An agent that was not going anywhere is not sent back to where it stood.
        var hadDestination = agent.hasPath || agent.pathPending;
        var destination = agent.destination;
        var point = _navHit.position;
        if (!agent.Warp(point))
            return false;
        if (!agent.updatePosition)
            xf.position = point;
        if (hadDestination)
            agent.SetDestination(destination);
        return true;
    }

    #endregion
}
