using System.Collections.Generic;
using Brindor.Objects.Caches;
using Ostrik;

namespace Actors;

/// <summary>
/// The scene-side body of a character: its model's visibility, its playback speed and its children by name, with
/// events that effects mounted on it (<see cref="SpawnChildSMB"/>) follow. The script binding and the animator
/// state watch come with the town's actors.
/// </summary>
public class LogicActor : ScriptBehaviour, ISpeedControl
{
    /// <summary>The model's animator, whose speed the control speed scales.</summary>
    public Animator? animator;

    public ChildrenCache childrenCache = new();

    /// <summary>Raised with the model's new visibility.</summary>
    public BoolEvent onActorShow = new();

    /// <summary>Raised with the new control speed.</summary>
    public FloatEvent onActorSpeed = new();

    private List<Transform>? _sonXFlist;
    private float _speedMultipler = 1f;

    /// <summary>The actor's direct children as they were when it was created.</summary>
    public List<Transform> sonXFList => _sonXFlist ??= new List<Transform>();

    protected override void Awake()
    {
        childrenCache.root ??= transform;
        var sons = sonXFList;
        for (var i = 0; i < transform.childCount; i++)
            sons.Add(transform.GetChild(i));
    }

    /// <summary>A child by name through the children cache, active or not.</summary>
    public Transform? FindChild(string kChild) => childrenCache.GetCacheChild(kChild, false);

    public float GetControlSpeed() => _speedMultipler;

    /// <summary>Scales the animator's speed by the change and tells the listeners; the speed must not be 0 (the next change divides by it).</summary>
    public void SetControlSpeed(float speed)
    {
        if (IsAlive(animator))
            animator!.speed *= speed / _speedMultipler;
        _speedMultipler = speed;
        onActorSpeed.Invoke(speed);
    }

    public bool IsActiveModelObj()
    {
        foreach (var son in sonXFList)
        {
            if (IsAlive(son))
                return son.scenoid.activeSelf;
        }
        return false;
    }

    /// <summary>Shows or hides the model (the captured children); returns whether it was shown before.</summary>
    public bool ActiveModelObj(bool show)
    {
        var was = IsActiveModelObj();
        if (show == was)
            return was;
        foreach (var son in sonXFList)
        {
            if (IsAlive(son))
                son.scenoid.SetActive(show);
        }
        onActorShow.Invoke(show);
        return was;
    }

    protected override void OnDestroy()
    {
        onActorShow.RemoveAllListeners();
        onActorSpeed.RemoveAllListeners();
        onActorShow.Invoke(false);
        onActorSpeed.Invoke(0f);
    }
}
