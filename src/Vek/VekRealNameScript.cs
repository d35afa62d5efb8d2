namespace Vek;

/// <summary>What the global real-name callback pair is told once the SDK has started.</summary>
public enum VekRealNameScript
{
    /// <summary>Nothing is sent.</summary>
    None = 0,

    /// <summary>Success: verified, adult.</summary>
    Adult = 1,

    /// <summary>Success: verified, not adult.</summary>
    Minor = 2,

    /// <summary>Failure with an error number and message.</summary>
    Fail = 3,
}
