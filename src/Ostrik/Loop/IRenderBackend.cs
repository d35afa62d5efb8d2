namespace Ostrik;

/// <summary>Draws the frame the engine prepared; it reads the model and never changes it.</summary>
public interface IRenderBackend
{
    /// <summary>Draws the 3D world and the UI of the current frame: the views, draws and canvases of <paramref name="frame"/>.</summary>
    void Render(RenderFrame frame);

    /// <summary>Draws what the immediate-mode GUI pass recorded, then presents the frame.</summary>
    void Present();

    /// <summary>True when the user asked the window to close.</summary>
    bool CloseRequested { get; }
}
