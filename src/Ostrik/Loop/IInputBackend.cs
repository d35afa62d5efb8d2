namespace Ostrik;

/// <summary>Feeds the frame's input (touches, mouse, keys, focus) into the engine.</summary>
public interface IInputBackend
{
    /// <summary>Called once at the start of each frame, before the event system runs.</summary>
    void Poll();
}
