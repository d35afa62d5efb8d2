namespace Ostrik;

/// <summary>How a transition's duration is given.</summary>
public enum DurationUnit
{
    /// <summary>In seconds.</summary>
    Fixed = 0,

    /// <summary>As a share of the source state's length.</summary>
    Normalized = 1,
}
