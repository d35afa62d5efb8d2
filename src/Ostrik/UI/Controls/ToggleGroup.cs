/*
 * Keeps a list of toggles and switches the others off when one reports that it came on. Toggles
 * join through RegisterToggle, and one that has not joined is left alone. The group stores
 * allowSwitchOff but does not switch a toggle on by itself.
 */
using System;
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : UIBehaviour
{
    public bool allowSwitchOff;

    private readonly List<Toggle> _toggles = new();

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        // Walks a copy, because a setter's callback may register or unregister toggles and so
        // break a loop over the live list.
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle)
                continue;
            if (sendCallback)
                t.isOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.isOn)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Evaluated lazily, so the list must not change while a caller enumerates the result.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var t in _toggles)
        {
            if (t.isOn)
                yield return t;
        }
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        // Raised only around the loop, so code run by the setters sees true.
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback)
                t.isOn = false;
            else
                t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}
