namespace Ostrik;

/// <summary>Per-frame work of an engine package, run at one <see cref="FramePhase"/>.</summary>
public interface IFrameSystem
{
    void Tick();
}
