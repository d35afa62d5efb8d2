namespace Brindor.Objects;

/// <summary>Something whose playback runs at an adjustable speed (1 is normal).</summary>
public interface ISpeedControl
{
    float GetControlSpeed();

    /// <summary>Makes the playback run at <paramref name="speed"/> times normal.</summary>
    void SetControlSpeed(float speed);
}
