using System.Collections.Generic;
using System.Text.RegularExpressions;
using Ostrik;

namespace Actors;

/// <summary>Named attachment points on a model (a hand, the head) and what hangs on them.</summary>
public sealed class EquipCtrl : ScriptBehaviour
{
    public List<Transform>? slots;

    /// <summary>The object and its active descendants become the slots: all of them for null or "*", else those whose name matches the pattern, ignoring case.</summary>
    public void Collect(string? pattern)
    {
        var all = GetComponentsInChildren<Transform>(false);
        var matchAll = pattern is null or "*";
        slots = new List<Transform>(all.Length);
        foreach (var t in all)
        {
            if (matchAll || Regex.IsMatch(t.name, pattern!, RegexOptions.IgnoreCase))
                slots.Add(t);
        }
    }

    /// <summary>The first slot whose name matches the pattern ignoring case (<paramref name="isPattern"/>) or equals it exactly.</summary>
    public Transform? GetSlot(string slotName, bool isPattern)
    {
        if (slots is null || slotName is null)
            return null;
        foreach (var s in slots)
        {
            if (!IsAlive(s))
                continue;
            if (isPattern ? Regex.IsMatch(s.name, slotName, RegexOptions.IgnoreCase) : s.name == slotName)
                return s;
        }
        return null;
    }

    public int GetEquipCount(Transform? slot) => IsAlive(slot) ? slot!.childCount : 0;

    public Transform? GetEquip(Transform? slot) => IsAlive(slot) && slot!.childCount > 0 ? slot.GetChild(0) : null;

    /// <summary>Hangs <paramref name="equip"/> on the slot, keeping its world pose.</summary>
    public void AddEquip(Transform? slot, Transform? equip)
    {
        if (IsAlive(slot) && IsAlive(equip))
            equip!.SetParent(slot, true);
    }

    /// <summary>Takes everything off the slot, to the scene root.</summary>
    public void RemoveEquip(Transform? slot)
    {
        if (!IsAlive(slot))
            return;
        for (var i = slot!.childCount - 1; i >= 0; i--)
            slot.GetChild(i).SetParent(null, true);
    }
}
