namespace Ostrik;

/// <summary>Draws nothing and reads no input: the model and the prepared frame are kept, which is what tests need.</summary>
public sealed class HeadlessBackend : IRenderBackend, IInputBackend
{
    public int RenderedFrames { get; private set; }

    public bool CloseRequested => false;

    public void Render(RenderFrame frame) => RenderedFrames++;

    public void Present()
    {
    }

    public void Poll()
    {
    }
}
