namespace Ostrik;

/// <summary>Draws the frame from the model (cameras, renderers, canvases); it reads the model and never changes it.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the 3D world and the UI for the current frame.</summary>
    void Render();

    /// <summary>Draws what the immediate-mode GUI pass recorded, then presents the frame.</summary>
    void Present();

    /// <summary>True when the user asked the window to close.</summary>
    bool CloseRequested { get; }
}

/// <summary>Feeds the frame's input (touches, mouse, keys, focus) into the engine.</summary>
public interface IInputBackend
{
    /// <summary>Called once at the start of each frame, before the event system runs.</summary>
    void Poll();
}

/// <summary>Draws nothing and reads no input: the model is kept, which is what tests need.</summary>
public sealed class HeadlessBackend : IRenderBackend, IInputBackend
{
    public int RenderedFrames { get; private set; }

    public bool CloseRequested => false;

    public void Render() => RenderedFrames++;

    public void Present()
    {
    }

    public void Poll()
    {
    }
}
