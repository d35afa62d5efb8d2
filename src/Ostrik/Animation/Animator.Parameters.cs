/*
 * Reads and writes the values that drive the animator's transitions, blend trees and state speeds.
 * The public accessors turn a name into a hash, or take the hash directly, and go through a float
 * or an int core; bools and triggers are stored as ints, 1 or 0. Both cores ask Parameter for an
 * index, which checks existence and type, and on -1 they ignore a write or read zero. The playback
 * code reads the same _floats and _ints arrays when it steps.
 */
namespace Ostrik;

public sealed partial class Animator
{
    public void SetFloat(string name, float value) => SetFloatCore(StringToHash(name), name, value);

    /// <summary>
    /// Without a name, a warning about an unknown parameter shows the hash as "#id".
    /// </summary>
    public void SetFloat(int id, float value) => SetFloatCore(id, null, value);

    public float GetFloat(string name) => GetFloatCore(StringToHash(name), name);

    public float GetFloat(int id) => GetFloatCore(id, null);

    public void SetBool(string name, bool value) => SetIntCore(StringToHash(name), name, value ? 1 : 0, AnimatorControllerParameterType.Bool);

    public void SetBool(int id, bool value) => SetIntCore(id, null, value ? 1 : 0, AnimatorControllerParameterType.Bool);

    public bool GetBool(string name) => GetIntCore(StringToHash(name), name, AnimatorControllerParameterType.Bool) != 0;

    public bool GetBool(int id) => GetIntCore(id, null, AnimatorControllerParameterType.Bool) != 0;

    public void SetInteger(string name, int value) => SetIntCore(StringToHash(name), name, value, AnimatorControllerParameterType.Int);

    public void SetInteger(int id, int value) => SetIntCore(id, null, value, AnimatorControllerParameterType.Int);

    public int GetInteger(string name) => GetIntCore(StringToHash(name), name, AnimatorControllerParameterType.Int);

    public int GetInteger(int id) => GetIntCore(id, null, AnimatorControllerParameterType.Int);

    /// <summary>Sets a trigger: it stays set until a transition that tests it starts, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetIntCore(StringToHash(name), name, 1, AnimatorControllerParameterType.Trigger);

    public void SetTrigger(int id) => SetIntCore(id, null, 1, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(string name) => SetIntCore(StringToHash(name), name, 0, AnimatorControllerParameterType.Trigger);

    public void ResetTrigger(int id) => SetIntCore(id, null, 0, AnimatorControllerParameterType.Trigger);

    /// <summary>True when the controller has a parameter with that hash.</summary>
    public bool HasParameter(int id)
    {
        EnsurePlan();
        return _plan is not null && _plan.parameterByHash.ContainsKey(id);
    }

    /// <summary>
    /// The index is the parameter's place in plan.parameters, used for _floats and _ints alike; it
    /// is not a count within one type. ConditionsHold relies on this when it picks the array by
    /// type.
    /// </summary>
    private void SetFloatCore(int id, string? name, float value)
    {
        var i = Parameter(id, name, AnimatorControllerParameterType.Float);
        if (i >= 0)
            _floats[i] = value;
    }

    private float GetFloatCore(int id, string? name)
    {
        var i = Parameter(id, name, AnimatorControllerParameterType.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    private void SetIntCore(int id, string? name, int value, AnimatorControllerParameterType type)
    {
        var i = Parameter(id, name, type);
        if (i >= 0)
            _ints[i] = value;
    }

    private int GetIntCore(int id, string? name, AnimatorControllerParameterType type)
    {
        var i = Parameter(id, name, type);
        return i >= 0 ? _ints[i] : 0;
    }

    /// <summary>
    /// The index of the parameter, or -1 without a controller, for a name the controller lacks or a parameter of
    /// another type (reported once per name and controller). A bool accessor also reaches a trigger.
    /// </summary>
    private int Parameter(int id, string? name, AnimatorControllerParameterType type)
    {
        EnsurePlan();
        var plan = _plan;
        if (plan is null)
            return -1;
        if (plan.parameterByHash.TryGetValue(id, out var index))
        {
            var actual = plan.parameters[index].type;
            // The exception works one way: SetBool and GetBool accept a trigger, but SetTrigger on
            // a bool parameter gets -1 and is reported.
            if (actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger))
                return index;
            // The set is keyed by hash alone, so after one report a second misuse of the same
            // parameter with a different type stays silent.
            if (_bound!.warnedParameters.Add(id))
                Debug.LogWarning($"Animator '{this.name}': parameter '{plan.parameters[index].name}' is a {actual}, not a {type}; ignored.");
            return -1;
        }
        if (_bound!.warnedParameters.Add(id))
            Debug.LogWarning($"Animator '{this.name}': parameter '{name ?? "#" + id}' does not exist in controller '{_bound.name}'; ignored.");
        return -1;
    }
}
