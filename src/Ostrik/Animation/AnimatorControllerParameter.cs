/*
 * Rehashes the name on every assignment, so the two agree when an animator carries parameter
 * values over by hash.
 */
namespace Ostrik;

/// <summary>A parameter of a controller, with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    private string _name = string.Empty;

    public string name
    {
        get => _name;
        set
        {
            _name = value ?? string.Empty;
            nameHash = Animator.StringToHash(_name);
        }
    }

    public int nameHash { get; private set; } = Animator.StringToHash(string.Empty);

    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Float;
    public float defaultFloat;
    /// <summary>
    /// Only an Int parameter starts from this; for other types the integer slot takes defaultBool
    /// as 1 or 0.
    /// </summary>
    public int defaultInt;
    public bool defaultBool;
}
