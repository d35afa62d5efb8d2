using System;
using System.Collections.Generic;
using System.IO.Hashing;
using System.Text;

namespace Ostrik;

/// <summary>
/// Plays a controller on the objects below its scene object: each layer runs its state machine (parameters,
/// transitions, cross-fades), samples the clips of its states (blending through transitions and blend trees),
/// and the layers combine into one pose that is written to the transforms, active flags and renderer colours
/// the clips name. Animators update once a frame in <see cref="FramePhase.Animation"/> (after Update and the
/// packages, before LateUpdate); animation events reach components after every animator has updated.
/// <para>
/// Requests (<see cref="Play(int, int, float)"/>, <see cref="CrossFade(int, float, int, float)"/>) take effect
/// at the next update, and the state queries report the state as of the last update. Parameters are set at
/// once. A parameter that does not exist is ignored with one warning per name and controller. Properties that
/// the controller's clips animate but no playing clip does show their pose from when the animator bound
/// the controller.
/// </para>
/// </summary>
public sealed partial class Animator : Behaviour, IRegistryMember
{
    internal static readonly ComponentRegistry<Animator> All = new();

    [SerializeField]
    private RuntimeAnimatorController? m_Controller;

    /// <summary>Game time or real time.</summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    /// <summary>Keep states and parameters when disabled; otherwise an animator enabled again starts afresh.</summary>
    public bool keepAnimatorStateOnDisable;

    private float _speed = 1f;
    private RuntimeAnimatorController? _bound;
    private AnimatorPlan? _plan;
    private AnimatorLayerState[] _layers = Array.Empty<AnimatorLayerState>();
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private StateMachineBehaviour[] _behaviours = Array.Empty<StateMachineBehaviour>();
    private bool _wasDisabled;
    private bool _behavioursEnabled;

    int IRegistryMember.RegistryIndex { get; set; } = -1;

    /// <summary>
    /// The controller or override set played. Replacing it with another controller starts afresh (default states,
    /// default parameter values); an override set of the controller already playing, or the controller of the
    /// override set playing, keeps states, times and parameters.
    /// </summary>
    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => OstrikObject.IsAlive(m_Controller) ? m_Controller : null;
        set
        {
            m_Controller = value;
            EnsurePlan();
        }
    }

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>True once a controller has been bound (parameters and layers are there).</summary>
    public bool isInitialized
    {
        get
        {
            EnsurePlan();
            return _plan is not null;
        }
    }

    public int layerCount
    {
        get
        {
            EnsurePlan();
            return _layers.Length;
        }
    }

    public AnimatorControllerParameter[] parameters
    {
        get
        {
            EnsurePlan();
            return _plan is null ? Array.Empty<AnimatorControllerParameter>() : (AnimatorControllerParameter[])_plan.parameters.Clone();
        }
    }

    public int parameterCount
    {
        get
        {
            EnsurePlan();
            return _plan?.parameters.Length ?? 0;
        }
    }

    public AnimatorControllerParameter GetParameter(int index)
    {
        EnsurePlan();
        if (_plan is null || (uint)index >= (uint)_plan.parameters.Length)
            throw new ArgumentOutOfRangeException(nameof(index), "Index must be between 0 and parameterCount.");
        return _plan.parameters[index];
    }

    /// <summary>
    /// The animator's hash of a state, parameter, layer or tag name: the CRC-32 (IEEE 802.3, the zip and PNG
    /// checksum) of the name's UTF-8 bytes, as a signed 32-bit integer. "Idle" hashes to 2081823275. A full path
    /// hash is the hash of "layer name.state name".
    /// </summary>
    public static int StringToHash(string name)
    {
        name ??= string.Empty;
        var max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        var n = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.HashToUInt32(bytes[..n]));
    }

    public string GetLayerName(int layerIndex)
    {
        EnsurePlan();
        return _plan is not null && (uint)layerIndex < (uint)_plan.layers.Length ? _plan.layers[layerIndex].name : string.Empty;
    }

    /// <summary>The index of the layer of that name, or -1.</summary>
    public int GetLayerIndex(string layerName)
    {
        EnsurePlan();
        if (_plan is null)
            return -1;
        for (var i = 0; i < _plan.layers.Length; i++)
        {
            if (_plan.layers[i].name == layerName)
                return i;
        }
        return -1;
    }

    public float GetLayerWeight(int layerIndex)
    {
        EnsurePlan();
        return (uint)layerIndex < (uint)_layers.Length ? _layers[layerIndex].weight : 0f;
    }

    /// <summary>Sets a layer's weight (0 to 1); the first layer's stays 1.</summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        EnsurePlan();
        if (layerIndex > 0 && layerIndex < _layers.Length)
            _layers[layerIndex].weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>True when the layer has a state with that short-name or full-path hash.</summary>
    public bool HasState(int layerIndex, int stateID)
    {
        EnsurePlan();
        return _plan is not null && (uint)layerIndex < (uint)_plan.layers.Length && FindState(_plan.layers[layerIndex], stateID) >= 0;
    }

    /// <summary>The first behaviour of type T among this animator's copies, or null.</summary>
    public T? GetBehaviour<T>()
        where T : StateMachineBehaviour
    {
        EnsurePlan();
        foreach (var b in _behaviours)
        {
            if (b is T t)
                return t;
        }
        return null;
    }

    public T[] GetBehaviours<T>()
        where T : StateMachineBehaviour
    {
        EnsurePlan();
        var result = new List<T>();
        foreach (var b in _behaviours)
        {
            if (b is T t)
                result.Add(t);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Binds the controller's clips to the objects again (after the hierarchy or a clip changed); the pose from
    /// now on is the rest pose for properties no playing clip animates. States and parameters are kept.
    /// </summary>
    public void Rebind()
    {
        if (_bound is not null)
            _bound.plan = null;
        _plan = null;
        _bound = null;
        EnsurePlanKeepingState();
        _targetsBound = false;
        _keepRest = false;
    }

    /// <summary>Steps this animator now by <paramref name="deltaTime"/> seconds (times its speed), outside the frame loop.</summary>
    public void Update(float deltaTime)
    {
        Step(deltaTime * _speed);
        AnimatorSystem.DeliverEvents();
    }

    protected internal override void EngineEnable()
    {
        All.Add(this);
        if (_wasDisabled && !keepAnimatorStateOnDisable)
            ResetState();
        _wasDisabled = false;
        EnableBehaviours(true);
    }

    protected internal override void EngineDisable()
    {
        All.Remove(this);
        _wasDisabled = true;
        EnableBehaviours(false);
    }

    protected internal override void EngineDestroy()
    {
        All.Remove(this);
        DestroyBehaviours();
    }

    /// <summary>Takes up the current controller when it changed: afresh for another controller, keeping state for the same one.</summary>
    private void EnsurePlan()
    {
        var rc = runtimeAnimatorController;
        if (ReferenceEquals(rc, _bound) && (rc is null || (_plan is not null && _plan.version == rc.Version)))
            return;
        EnsurePlanKeepingState();
    }

    private void EnsurePlanKeepingState()
    {
        var rc = runtimeAnimatorController;
        var plan = rc is null ? null : AnimatorPlan.For(rc);
        var old = _plan;
        _bound = rc;
        _plan = plan;
        _targetsBound = false;
        if (plan is null)
        {
            DestroyBehaviours();
            _layers = Array.Empty<AnimatorLayerState>();
            _floats = Array.Empty<float>();
            _ints = Array.Empty<int>();
            return;
        }
        if (old is not null && ReferenceEquals(old.controller, plan.controller))
        {
            KeepState(old, plan);
            _keepRest = true;
            return;
        }
        _keepRest = false;
        DestroyBehaviours();
        _floats = new float[plan.parameters.Length];
        _ints = new int[plan.parameters.Length];
        _layers = new AnimatorLayerState[plan.layers.Length];
        for (var i = 0; i < _layers.Length; i++)
            _layers[i] = new AnimatorLayerState();
        ResetState();
        CreateBehaviours(plan);
    }

    /// <summary>The same controller in a new plan (an override changed, or a parameter or layer was added): carry everything over.</summary>
    private void KeepState(AnimatorPlan old, AnimatorPlan plan)
    {
        if (old.parameters.Length != plan.parameters.Length)
        {
            var floats = new float[plan.parameters.Length];
            var ints = new int[plan.parameters.Length];
            for (var i = 0; i < plan.parameters.Length; i++)
            {
                var p = plan.parameters[i];
                if (old.parameterByHash.TryGetValue(p.nameHash, out var o))
                {
                    floats[i] = _floats[o];
                    ints[i] = _ints[o];
                }
                else
                {
                    floats[i] = p.defaultFloat;
                    ints[i] = p.type == AnimatorControllerParameterType.Int ? p.defaultInt : p.defaultBool ? 1 : 0;
                }
            }
            _floats = floats;
            _ints = ints;
        }
        if (old.layers.Length != plan.layers.Length)
        {
            var layers = new AnimatorLayerState[plan.layers.Length];
            for (var i = 0; i < layers.Length; i++)
            {
                layers[i] = i < _layers.Length ? _layers[i] : new AnimatorLayerState();
                if (i >= _layers.Length)
                    layers[i].Reset(plan.layers[i].defaultWeight);
            }
            _layers = layers;
        }
        if (old.behaviours.Length != plan.behaviours.Length || !old.behaviours.AsSpan().SequenceEqual(plan.behaviours))
        {
            DestroyBehaviours();
            CreateBehaviours(plan);
        }
    }

    /// <summary>Default parameter values; every layer enters its default state at the next update.</summary>
    private void ResetState()
    {
        var plan = _plan;
        if (plan is null)
            return;
        for (var i = 0; i < plan.parameters.Length; i++)
        {
            var p = plan.parameters[i];
            _floats[i] = p.defaultFloat;
            _ints[i] = p.type == AnimatorControllerParameterType.Int ? p.defaultInt : p.defaultBool ? 1 : 0;
        }
        for (var i = 0; i < _layers.Length; i++)
            _layers[i].Reset(plan.layers[i].defaultWeight);
    }

    private void CreateBehaviours(AnimatorPlan plan)
    {
        _behaviours = new StateMachineBehaviour[plan.behaviours.Length];
        for (var i = 0; i < _behaviours.Length; i++)
            _behaviours[i] = OstrikObject.Instantiate(plan.behaviours[i]);
        _behavioursEnabled = false;
        if (isActiveAndEnabled)
            EnableBehaviours(true);
    }

    private void EnableBehaviours(bool enable)
    {
        if (_behavioursEnabled == enable)
            return;
        _behavioursEnabled = enable;
        foreach (var b in _behaviours)
        {
            try
            {
                if (enable)
                    b.OnEnable();
                else
                    b.OnDisable();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void DestroyBehaviours()
    {
        EnableBehaviours(false);
        foreach (var b in _behaviours)
        {
            try
            {
                b.OnDestroy();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
            OstrikObject.DestroyImmediate(b);
        }
        _behaviours = Array.Empty<StateMachineBehaviour>();
    }

    private static int FindState(AnimatorPlan.Layer layer, int hash)
    {
        var states = layer.states;
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].shortNameHash == hash || states[i].fullPathHash == hash)
                return i;
        }
        return -1;
    }
}
