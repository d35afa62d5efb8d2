namespace Brindor.Objects;

/// <summary>A module that initialises once, possibly over several frames, and reports how it went.</summary>
public interface IInit
{
    void Init();

    bool IsIniting();

    bool HasInited();

    /// <summary>Why the last initialisation failed, or null.</summary>
    string? GetInitError();
}
