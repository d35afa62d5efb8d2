using Brindor.Objects;
using Ostrik;
using Ostrik.Events;

namespace Actors;

/// <summary>
/// An effect that an animator state shows while it plays (a broom in the hand while sweeping): made once under
/// the owner actor's mount child on the first entry, shown on entry, hidden on exit, and shown or hidden and
/// sped up with the owner.
/// </summary>
public sealed class SpawnChildSMB : StateMachineBehaviour
{
    public Scenoid? childTemplate;

    /// <summary>The owner's child to mount the effect on; the owner itself when missing.</summary>
    public string mountName = string.Empty;

    private ISpeedControl? _childSpeedCtrl;
    private Scenoid? _childObj;
    private LogicActor? _ownerActor;
    private readonly OskAction<bool> _onOwnerActorEnable;
    private readonly OskAction<float> _onOwnerActorSpeed;

    public SpawnChildSMB()
    {
        _onOwnerActorEnable = OnOwnerActorEnable;
        _onOwnerActorSpeed = OnOwnerActorSpeed;
    }

    public Scenoid? childObj => _childObj;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_ownerActor is null)
        {
            _ownerActor = animator.GetComponentInParent<LogicActor>(true);
            if (_ownerActor is not null)
            {
                _ownerActor.onActorShow.AddListener(_onOwnerActorEnable);
                _ownerActor.onActorSpeed.AddListener(_onOwnerActorSpeed);
            }
        }
        if (IsAlive(_ownerActor) && _childObj is null && IsAlive(childTemplate))
        {
            var mount = _ownerActor!.FindChild(mountName) ?? _ownerActor.transform;
            _childObj = Instantiate(childTemplate!, mount, false);
            _childSpeedCtrl = _childObj.GetComponent<ISpeedControl>();
            _childSpeedCtrl?.SetControlSpeed(_ownerActor.GetControlSpeed());
        }
        if (IsAlive(_childObj))
            _childObj!.SetActive(true);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (IsAlive(_childObj))
            _childObj!.SetActive(false);
    }

    private void OnOwnerActorEnable(bool show)
    {
        if (IsAlive(_childObj))
            _childObj!.SetActive(show);
    }

    private void OnOwnerActorSpeed(float speed) => _childSpeedCtrl?.SetControlSpeed(speed);

    protected override void OnDisable()
    {
        if (_ownerActor is null)
            return;
        _ownerActor.onActorShow.RemoveListener(_onOwnerActorEnable);
        _ownerActor.onActorSpeed.RemoveListener(_onOwnerActorSpeed);
        _ownerActor = null;
    }

    protected override void OnDestroy()
    {
        if (IsAlive(_childObj))
            Destroy(_childObj);
        _childObj = null;
        _childSpeedCtrl = null;
        _ownerActor = null;
    }
}
