namespace Ostrik.UI;

/// <summary>Base of UI components. Subclasses that override a lifecycle call must call the base one.</summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>Called by the layout system when this object's rectangle changed size or place in its parent.</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }
}
