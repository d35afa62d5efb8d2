/*
 * Captures a start rotation and a change once, then computes each rendered rotation from those two
 * rather than from the previous frame, so errors do not build up. Startup fills them for a tween
 * that leaves the current rotation, ApplyFrom for one that begins at the given value and ends at
 * the current one. Apply relies on one of them having run. Fast mode stores the change as an axis
 * and angle, the other modes as Euler angles.
 */
namespace Ostrik.Tweening;

/// <summary>A tween of a transform's rotation (world or local), read according to a <see cref="RotateMode"/>.</summary>
internal sealed class RotationTweener : Tweener
{
    // Null only for an inert tween (its target was gone), which never renders.
    private readonly Transform? _transform;
    private readonly bool _local;
    private readonly RotateMode _mode;
    /// <summary>
    /// The value as given; ApplyFrom reads it as the start instead of the end.
    /// </summary>
    private readonly Vector3 _endSetting;

    private Quaternion _startRotation;
    private Vector3 _startEuler;
    /// <summary>
    /// Used by every mode but Fast, which fills the arc axis and angle below instead.
    /// </summary>
    private Vector3 _changeEuler;
    private Vector3 _arcAxis;
    private float _arcAngle;

    public RotationTweener(Transform? transform, Vector3 endValue, float duration, RotateMode mode, bool local)
        : base(duration)
    {
        _transform = transform;
        _endSetting = endValue;
        _mode = mode;
        _local = local;
        Target = transform;
    }

    private Quaternion Current
    {
        get => _local ? _transform!.localRotation : _transform!.rotation;
        set
        {
            if (_local)
                _transform!.localRotation = value;
            else
                _transform!.rotation = value;
        }
    }

    private protected override void Startup()
    {
        // Values already captured are kept, so a later start does not take a new start from
        // wherever the transform then stands.
        if (ValuesReady)
            return;
        Prepare(Current, _endSetting, IsRelative);
        ValuesReady = true;
    }

    private protected override bool ApplyFrom(bool isRelative)
    {
        var current = Current;
        var currentEuler = current.eulerAngles;
        var fromEuler = isRelative ? currentEuler + _endSetting : _endSetting;
        switch (_mode)
        {
            case RotateMode.Fast:
                // Any offset is already in fromEuler, so passing isRelative on would add the start
                // angles to the end a second time.
                Prepare(Quaternion.Euler(fromEuler), currentEuler, isRelative: false);
                break;
            case RotateMode.FastBeyond360:
                // Keep the given angles as they are, so that turns beyond 360 degrees unwind.
                _startRotation = Quaternion.Euler(fromEuler);
                // Prepare would read the angles back from the quaternion and lose whole turns:
                // from 720 with the transform at 0, the change here is -720.
                _startEuler = fromEuler;
                _changeEuler = currentEuler - fromEuler;
                break;
            default:
                // An added turn has no start orientation to come from.
                return false;
        }
        // Shows the start rotation at once instead of waiting for the next render.
        Current = _startRotation;
        return true;
    }

    private void Prepare(Quaternion start, Vector3 end, bool isRelative)
    {
        _startRotation = start;
        _startEuler = start.eulerAngles;
        switch (_mode)
        {
            case RotateMode.FastBeyond360:
                // Angles are subtracted as they are, without seeking the short way: a start read
                // as 350 and an end of 10 give -340.
                _changeEuler = isRelative ? end : end - _startEuler;
                break;
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
                _changeEuler = end;
                break;
            default:
            {
                // The arc is measured in the start's own frame, so Apply has to multiply it on the
                // right to arrive at the target.
                var target = Quaternion.Euler(isRelative ? _startEuler + end : end);
                // The arc from start to end, taken the short way round.
                var arc = Quaternion.Inverse(start) * target;
                arc.ToAngleAxis(out _arcAngle, out _arcAxis);
                break;
            }
        }
    }

    private protected override void Apply(float progress, int cycles, int loop, bool callbacks)
    {
        // Each finished cycle adds one whole change: progress 0.5 with 2 cycles turns a 90 degree
        // change into 225.
        var s = progress + cycles;
        Current = _mode switch
        {
            RotateMode.FastBeyond360 => Quaternion.Euler(_startEuler + _changeEuler * s),
            RotateMode.LocalAxisAdd => _startRotation * Quaternion.Euler(_changeEuler * s),
            RotateMode.WorldAxisAdd => WorldAdd(Quaternion.Euler(_changeEuler * s)),
            _ => _startRotation * Quaternion.AngleAxis(_arcAngle * s, _arcAxis),
        };
    }

    private Quaternion WorldAdd(Quaternion worldDelta)
    {
        var parentTransform = _transform!.parent;
        if (!_local || parentTransform is null)
            return worldDelta * _startRotation;
        // Express the world-axis turn in the parent's space.
        var parent = parentTransform.rotation;
        // World rotation is parent * local, so undoing the parent on the left leaves the local
        // rotation whose world result is worldDelta * parent * start.
        return Quaternion.Inverse(parent) * worldDelta * parent * _startRotation;
    }
}
