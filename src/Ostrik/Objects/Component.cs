using System;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>A part of a scene object. Engine hooks run the lifecycle; scripts override the calls on <see cref="ScriptBehaviour"/>.</summary>
public class Component : OstrikObject
{
    internal Scenoid? _scenoid;
    internal bool _awoken;

    /// <summary>The scene object this component is attached to.</summary>
    public Scenoid scenoid => _scenoid ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform transform => scenoid.transform;

    public override string name
    {
        get => _scenoid?.name ?? base.name;
        set
        {
            if (_scenoid is not null)
                _scenoid.name = value;
            else
                base.name = value;
        }
    }

    public string tag
    {
        get => scenoid.tag;
        set => scenoid.tag = value;
    }

    public bool CompareTag(string tag) => scenoid.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => scenoid.GetComponent<T>();

    public Component? GetComponent(Type type) => scenoid.GetComponent(type);

    public bool TryGetComponent<T>(out T? component)
        where T : class => scenoid.TryGetComponent(out component);

    public T[] GetComponents<T>()
        where T : class => scenoid.GetComponents<T>();

    public void GetComponents<T>(List<T> results)
        where T : class => scenoid.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => scenoid.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => scenoid.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class => scenoid.GetComponentsInChildren(includeInactive, results);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => scenoid.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => scenoid.GetComponentsInParent<T>(includeInactive);

    /// <summary>Engine hook: the component wakes (its scene object is active for the first time).</summary>
    protected internal virtual void EngineAwake()
    {
    }

    /// <summary>Engine hook: the component becomes enabled and active in the hierarchy.</summary>
    protected internal virtual void EngineEnable()
    {
    }

    /// <summary>Engine hook: the component stops being enabled and active.</summary>
    protected internal virtual void EngineDisable()
    {
    }

    /// <summary>Engine hook: the component is being destroyed (only when it woke).</summary>
    protected internal virtual void EngineDestroy()
    {
    }

    /// <summary>Engine hook: the scene object's parent changed.</summary>
    protected internal virtual void EngineParentChanged()
    {
    }

    /// <summary>True for components that have an enabled switch and take part in enable/disable.</summary>
    internal virtual bool IsEnableable => false;

    internal virtual bool IsEnabledFlag => true;
}
