using Ostrik;

namespace TownHost.App.Demo;

/// <summary>Drives a demo resident's animator: its walking speed, whether it sits, and a wave every few seconds; counts its footsteps.</summary>
public sealed class AnimDemoActions : ScriptBehaviour
{
    private static readonly int MoveSpeed = Animator.StringToHash("MoveSpeed");
    private static readonly int Move = Animator.StringToHash("Move");
    private static readonly int Sit = Animator.StringToHash("Sit");
    private static readonly int Wave = Animator.StringToHash("Wave");

    public float moveSpeed;
    public bool sit;

    /// <summary>Seconds between waves; 0 for none.</summary>
    public float waveEvery;

    /// <summary>Game time of the next wave.</summary>
    public float nextWave;

    /// <summary>Footsteps the walk clip's events reported.</summary>
    public int steps;

    private Animator? _animator;

    protected override void Start() => _animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (_animator is null)
            return;
        _animator.SetFloat(MoveSpeed, moveSpeed);
        _animator.SetBool(Move, moveSpeed > 0f);
        _animator.SetBool(Sit, sit);
        if (waveEvery > 0f && Time.time >= nextWave)
        {
            _animator.SetTrigger(Wave);
            nextWave = Time.time + waveEvery;
        }
    }

    /// <summary>The walk clip's footstep event.</summary>
    public void OnAnimEvent(AnimationEvent e) => steps += e.stringParameter.Length > 0 ? 1 : 0;
}
