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
