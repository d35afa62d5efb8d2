using Brindor.Utils;
using Ostrik;
using Ostrik.AI;
using Ostrik.BehaviorTrees;

namespace Citys.BTs.Tasks;

/// <summary>
/// Walks the resident's agent to <see cref="target"/>, then, over <see cref="lerpStopTime"/> seconds, blends its
/// pose into the target's (position and rotation), ending exactly on it. With <see cref="followTarget"/> a target
/// that moved is given as the new destination and the node succeeds at once, so a repeater keeps following it.
/// </summary>
public class SeekTransform : ActionTask
{
    public SharedTransform target = new();
    public SharedFloat moveSpeed = new();

    /// <summary>Seconds of blending into the target's pose after arriving; 0 for none.</summary>
    public SharedFloat lerpStopTime = new();

    public bool followTarget;

    public NavMeshAgent? pathAgent;

    private Transform? _targeting;
    private Vector3 _targetGiven;
    private float _lerpStep;

    public override void OnAwake()
    {
        pathAgent = scenoid?.GetComponent<NavMeshAgent>();
        if (OstrikObject.IsAlive(pathAgent))
            pathAgent!.speed = moveSpeed.Value;
    }

    public override void OnStart()
    {
        // The agent is let go when the node ends; a later run looks for it again.
        if (!OstrikObject.IsAlive(pathAgent))
            OnAwake();
        var agent = pathAgent;
        if (!OstrikObject.IsAlive(agent))
        {
            Debug.LogWarning(CityTaskUtil.PathAgentNull);
            return;
        }
        var t = target.Value;
        _targeting = OstrikObject.IsAlive(t) ? t : null;
        if (_targeting is null)
        {
            agent!.enabled = false;
            Debug.LogErrorFormat("PathAgent Set Target Failed! Agent: {0}", agent.name);
            return;
        }
        agent!.enabled = true;
        Give(agent, _targeting);
        _lerpStep = 0f;
    }

    public override TaskStatus OnUpdate()
    {
        var agent = pathAgent;
        var sought = _targeting;
        if (sought is null || !OstrikObject.IsAlive(sought) || !OstrikObject.IsAlive(agent) || !ReferenceEquals(target.Value, sought))
            return TaskStatus.Failure;
        if (agent!.enabled)
        {
            // The destination given last stands for "the agent's destination": the agent's own is the mesh point
            // under it, which differs from a target standing off the mesh or above it.
            if (followTarget && sought.position != _targetGiven)
                return Give(agent, sought) ? TaskStatus.Success : TaskStatus.Failure;
            if (agent.pathPending || !NavMeshUtil.HasNavReachedDest(agent))
                return TaskStatus.Running;
            agent.enabled = false;
            if (lerpStopTime.Value <= 0f)
                return TaskStatus.Success;
        }
        _lerpStep += Time.deltaTime;
        var stopTime = lerpStopTime.Value;
        if (stopTime <= 0f)
            return TaskStatus.Success;
        var k = _lerpStep / stopTime;
        var xf = agent.transform;
        if (k >= 1f)
        {
            xf.SetPositionAndRotation(sought.position, sought.rotation);
            return TaskStatus.Success;
        }
        xf.SetPositionAndRotation(Vector3.Lerp(xf.position, sought.position, k), Quaternion.Slerp(xf.rotation, sought.rotation, k));
        return TaskStatus.Running;
    }

    public override void OnEnd()
    {
        if (OstrikObject.IsAlive(pathAgent))
            pathAgent!.enabled = false;
        pathAgent = null;
        _targeting = null;
    }

    private bool Give(NavMeshAgent agent, Transform to)
    {
        _targetGiven = to.position;
        if (agent.SetDestination(_targetGiven))
            return true;
        Debug.LogErrorFormat("PathAgent Set SetDestination Failed! Agent: {0}, Target: {1}", agent.name, to.name);
        return false;
    }
}
