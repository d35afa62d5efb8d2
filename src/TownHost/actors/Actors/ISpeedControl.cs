namespace Actors;

/// <summary>Something whose playback speed can be scaled (an actor, an effect).</summary>
public interface ISpeedControl
{
    float GetControlSpeed();

    void SetControlSpeed(float speed);
}
