using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Finds the objects under a pointer for the event system.</summary>
public abstract class BaseRaycaster : UIBehaviour, IRegistryMember
{
    int IRegistryMember.RegistryIndex { get; set; } = -1;

    internal static readonly ComponentRegistry<BaseRaycaster> All = new();

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera the hits are seen through; null for screen-space overlay.</summary>
    public abstract Camera? eventCamera { get; }

    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);
}
