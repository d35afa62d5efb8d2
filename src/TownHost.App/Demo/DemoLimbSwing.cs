using System;
using Ostrik;
using Ostrik.AI;

namespace TownHost.App.Demo;

/// <summary>
/// Swings a resident's arms and legs in opposition as fast as its agent walks, for the navigation demo only:
/// the residents' animator plays the "Walk" clip on the same pivots ("Model/ArmL" and so on), and the demo
/// moves to it once the animator is in.
/// </summary>
public sealed class DemoLimbSwing : ScriptBehaviour
{
    /// <summary>Units walked per full swing of the legs.</summary>
    public float stride = 1.2f;

    /// <summary>The swing at full walking speed, in degrees.</summary>
    public float maxAngle = 32f;

    private NavMeshAgent? _agent;
    private Transform? _armL;
    private Transform? _armR;
    private Transform? _legL;
    private Transform? _legR;
    private Transform? _body;
    private float _phase;
    private float _bodyY;

    protected override void Start()
    {
        _agent = GetComponent<NavMeshAgent>();
        _armL = transform.Find("Model/ArmL");
        _armR = transform.Find("Model/ArmR");
        _legL = transform.Find("Model/LegL");
        _legR = transform.Find("Model/LegR");
        _body = transform.Find("Model/Body");
        _bodyY = _body is null ? 0f : _body.localPosition.y;
    }

    protected override void Update()
    {
        var speed = _agent is null ? 0f : _agent.velocity.magnitude;
        _phase += Time.deltaTime * speed / stride * 2f * MathF.PI;
        var swing = MathF.Sin(_phase) * maxAngle * Math.Min(1f, speed / 1.5f);
        Turn(_armL, swing);
        Turn(_armR, -swing);
        Turn(_legL, -swing);
        Turn(_legR, swing);
        if (_body is not null)
            _body.localPosition = new Vector3(0f, _bodyY + MathF.Abs(MathF.Sin(_phase)) * 0.03f * Math.Min(1f, speed), 0f);
    }

    private static void Turn(Transform? limb, float degrees)
    {
        if (limb is not null)
            limb.localRotation = Quaternion.Euler(degrees, 0f, 0f);
    }
}
