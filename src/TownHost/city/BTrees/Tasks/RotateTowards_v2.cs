using Brindor.Utils;
using Ostrik;
using Ostrik.BehaviorTrees;

namespace AIs.BTs.Tasks;

/// <summary>
/// Turns the resident towards a rotation by at most <see cref="maxRotationDelta"/> degrees a tick until it is
/// within <see cref="rotationEpsilon"/>: the Euler angles <see cref="targetRotation"/> without a
/// <see cref="target"/>; with one, the direction to it (<see cref="lookAtTarget"/>) or its own rotation, kept to
/// the yaw with <see cref="onlyY"/>.
/// </summary>
public class RotateTowards_v2 : ActionTask
{
    public SharedFloat rotationEpsilon = 0.5f;
    public SharedFloat maxRotationDelta = 4f;
    public SharedBool onlyY = new();
    public SharedBool lookAtTarget = new();
    public SharedScenoid target = new();
    public SharedVector3 targetRotation = new();

    public override TaskStatus OnUpdate()
    {
        var xf = transform;
        if (xf is null)
            return TaskStatus.Failure;
        var to = TargetRotation(xf);
        if (Quaternion.Angle(xf.rotation, to) < rotationEpsilon.Value)
            return TaskStatus.Success;
        xf.rotation = Quaternion.RotateTowards(xf.rotation, to, maxRotationDelta.Value);
        return TaskStatus.Running;
    }

    private Quaternion TargetRotation(Transform xf)
    {
        var t = target.Value;
        if (!OstrikObject.IsAlive(t))
            return Quaternion.Euler(targetRotation.Value);
        var other = t!.transform;
        if (lookAtTarget.Value)
        {
            var dir = other.position - xf.position;
            if (onlyY.Value)
                dir.y = 0f;
            return MathUtil.LookRotation(dir, Vector3.up);
        }
        var rotation = other.rotation;
        return onlyY.Value ? Quaternion.Euler(0f, rotation.eulerAngles.y, 0f) : rotation;
    }

    public override void OnReset()
    {
        rotationEpsilon = 0.5f;
        maxRotationDelta = 1f;
        onlyY = false;
        lookAtTarget = false;
        target = new SharedScenoid();
        targetRotation = Vector3.zero;
    }
}
