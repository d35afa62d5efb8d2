using System;
using System.Collections.Generic;

namespace Ostrik.VirtualCameras;

/// <summary>
/// A follow or look-at target made of several transforms: before the brains move, its object goes to the weighted
/// average of its live members. With no member of positive weight it stays where it is.
/// </summary>
public sealed class TargetGroup : ScriptBehaviour
{
    /// <summary>One member: its transform, its weight in the average and the room it takes around it.</summary>
    [Serializable]
    public struct Target
    {
        public Transform? target;

        public float weight;

        public float radius;
    }

    public List<Target> m_Targets = new();

    /// <summary>True when no live member has a positive weight.</summary>
    public bool IsEmpty
    {
        get
        {
            for (var i = 0; i < m_Targets.Count; i++)
            {
                var t = m_Targets[i];
                if (t.weight > 0f && IsAlive(t.target))
                    return false;
            }
            return true;
        }
    }

    /// <summary>Adds a member, or changes its weight and radius when it is one already.</summary>
    public void AddMember(Transform member, float weight, float radius)
    {
        ArgumentNullException.ThrowIfNull(member);
        var index = FindMember(member);
        var entry = new Target { target = member, weight = weight, radius = radius };
        if (index >= 0)
            m_Targets[index] = entry;
        else
            m_Targets.Add(entry);
    }

    public void RemoveMember(Transform member)
    {
        var index = FindMember(member);
        if (index >= 0)
            m_Targets.RemoveAt(index);
    }

    /// <summary>The member's index, or -1.</summary>
    public int FindMember(Transform? member)
    {
        for (var i = 0; i < m_Targets.Count; i++)
        {
            if (m_Targets[i].target == member)
                return i;
        }
        return -1;
    }

    /// <summary>Moves the group's object to the weighted average of its members.</summary>
    public void UpdateTransform()
    {
        var sum = Vector3.zero;
        var total = 0f;
        for (var i = 0; i < m_Targets.Count; i++)
        {
            var t = m_Targets[i];
            if (t.weight <= 0f || !IsAlive(t.target))
                continue;
            sum += t.target!.position * t.weight;
            total += t.weight;
        }
        if (total > 0f)
            transform.position = sum / total;
    }

    protected override void OnEnable() => VirtualCameraSystem.Instance.Add(this);

    protected override void OnDisable() => VirtualCameraSystem.Instance.Remove(this);
}
