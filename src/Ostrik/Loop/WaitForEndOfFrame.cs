namespace Ostrik;

/// <summary>Waits until the end of the frame, after the GUI pass.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
