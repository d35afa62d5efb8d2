using System;
using Ostrik;
using Ostrik.AI;

namespace Brindor.Utils;

/// <summary>
/// A navigation agent's destination and velocity as plain floats for the scripts (getters give false and zeros
/// without an agent), and the arrival test that the walking tasks share.
/// </summary>
public static class NavMeshUtil
{
    /// <summary>Below this a squared speed counts as standing still: the engine's smallest positive float.</summary>
    public static readonly float VelocitySqrEpsilon = Mathf.Epsilon;

    public static bool SetNavDestination(NavMeshAgent? agent, float x, float y, float z) =>
        OstrikObject.IsAlive(agent) && agent!.SetDestination(new Vector3(x, y, z));

    public static bool GetNavDestination(NavMeshAgent? agent, out float x, out float y, out float z) =>
        Out(agent, static a => a.destination, out x, out y, out z);

    public static void SetNavVelocity(NavMeshAgent? agent, float x, float y, float z)
    {
        if (OstrikObject.IsAlive(agent))
            agent!.velocity = new Vector3(x, y, z);
    }

    public static bool GetNavVelocity(NavMeshAgent? agent, out float x, out float y, out float z) =>
        Out(agent, static a => a.velocity, out x, out y, out z);

    // The scripts take a vector as three numbers; a missing agent gives zeros and false.
    private static bool Out(NavMeshAgent? agent, Func<NavMeshAgent, Vector3> read, out float x, out float y, out float z)
    {
        var alive = OstrikObject.IsAlive(agent);
        TransformUtil.Out(alive ? read(agent!) : default, out x, out y, out z);
        return alive;
    }

    /// <summary>
    /// True once the agent stands at its destination: its path is planned, the destination is within the stopping
    /// distance, and both its desired velocity and its velocity are zero. False without an agent.
    /// </summary>
    public static bool HasNavReachedDest(NavMeshAgent? agent)
    {
        if (!OstrikObject.IsAlive(agent) || agent!.pathPending)
            return false;
        var stop = agent.stoppingDistance;
        return (agent.destination - agent.nextPosition).sqrMagnitude <= stop * stop
            && agent.desiredVelocity.sqrMagnitude < VelocitySqrEpsilon
            && agent.velocity.sqrMagnitude < VelocitySqrEpsilon;
    }
}
