namespace Ostrik.VirtualCameras;

/// <summary>
/// A virtual camera: a candidate pose and lens for a real camera. The brain of a camera whose culling mask shows
/// this object's layer goes live on the enabled candidate of highest <see cref="Priority"/>; among equals, the one
/// moved to the top of the priority sub-queue last (enabling a camera moves it there).
/// </summary>
public abstract class VirtualCameraBase : ScriptBehaviour
{
    [SerializeField]
    private int m_Priority = 10;

    public int Priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }

    public string Name => name;

    public abstract Transform? Follow { get; set; }

    public abstract Transform? LookAt { get; set; }

    /// <summary>The pose and lens this camera worked out on its last update.</summary>
    public abstract CameraState State { get; }

    /// <summary>False when the next update should place the camera at once, without damping from its last state.</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>True while a brain shows this camera, alone or in a blend.</summary>
    public bool IsLive => VirtualCameraSystem.Instance.IsLive(this);

    internal int Activation { get; private set; }

    /// <summary>Makes this camera the newest among those of its priority, so it wins their tie.</summary>
    public void MoveToTopOfPrioritySubqueue() => Activation = VirtualCameraSystem.Instance.NextActivation();

    /// <summary>Works out this frame's state; a negative <paramref name="deltaTime"/> places the camera without damping.</summary>
    public abstract void UpdateCameraState(Vector3 worldUp, float deltaTime);

    protected override void OnEnable()
    {
        PreviousStateIsValid = false;
        MoveToTopOfPrioritySubqueue();
        VirtualCameraSystem.Instance.Add(this);
    }

    protected override void OnDisable() => VirtualCameraSystem.Instance.Remove(this);
}
