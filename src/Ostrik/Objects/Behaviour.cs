namespace Ostrik;

/// <summary>A component that can be enabled and disabled.</summary>
public class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _enableCalled;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (_destroyed)
                return;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its scene object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _scenoid is not null && _scenoid.activeInHierarchy && !_destroyed;

    internal override bool IsEnableable => true;

    internal override bool IsEnabledFlag => _enabled;
}
