namespace Ostrik;

/// <summary>A test of one parameter that a transition needs.</summary>
public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
}
