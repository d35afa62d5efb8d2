namespace Ostrik;

/// <summary>Quality knobs the game may turn; the render backend reads them.</summary>
public static class QualitySettings
{
    /// <summary>Milliseconds per frame the backend may spend uploading loaded textures and meshes to the GPU.</summary>
    public static int asyncUploadTimeSlice { get; set; } = 2;

    /// <summary>Size in megabytes of the ring buffer used for those uploads.</summary>
    public static int asyncUploadBufferSize { get; set; } = 16;
}
