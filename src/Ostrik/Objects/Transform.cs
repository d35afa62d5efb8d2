/*
 * Keeps a tree of poses in which local values are stored and world values are derived on demand.
 * Local writes end in Invalidate, which marks the transform and its subtree stale; world reads go
 * through EnsureWorld, which refreshes stale ancestors before the transform itself. World-space
 * setters convert into the parent's space and then use the local setters. The scheme depends on a
 * stale transform having no fresh descendants, so code that changes a local field or the parent
 * directly must call Invalidate afterwards.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Ostrik;

/// <summary>
/// Position, rotation and scale of a scene object in its parent's space, plus the hierarchy. The world
/// matrix is cached and invalidated down the subtree when a local value changes.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// One link held from two sides: this field and the parent's _children list must agree.
    /// AttachChild and DetachChild change both together.
    /// </summary>
    internal Transform? _parent;
    internal readonly List<Transform> _children = new(0);

    private Vector3 _localPosition;
    /// <summary>
    /// Rotation and scale need explicit starting values: an all-zero quaternion is not a rotation,
    /// and a zero scale would collapse the object to a point.
    /// </summary>
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;

    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private Quaternion _worldRotation = Quaternion.identity;
    private bool _worldDirty = true;

    /// <summary>Set whenever the pose changes; scripts clear it when they have reacted.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
                t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "Transform child out of bounds");
        return _children[index];
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length, because repeated products such as those in Rotate would
            // otherwise drift and distort the matrix.
            _localRotation = Quaternion.Normalize(value);
            Invalidate();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        // With an unrotated parent at (10, 0, 0) and scale 2, setting world (14, 0, 0) stores
        // local (2, 0, 0).
        set => localPosition = _parent is null ? value : _parent.worldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        // World rotation is parent * local, so the parent's part is removed from the left. Under a
        // parent turned 90 degrees about y, asking for 120 about y stores 30.
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale as far as a vector can hold it (exact without skew).</summary>
    public Vector3 lossyScale
    {
        get
        {
            EnsureWorld();
            var m = _localToWorld;
            // Undoing the rotation on each matrix column leaves the scale on the diagonal, sign
            // included; whatever lies off the diagonal is skew and is dropped. A root with scale
            // (2, -1, 3) reads back the same.
            var inv = Quaternion.Inverse(_worldRotation);
            var sx = inv * new Vector3(m.m00, m.m10, m.m20);
            var sy = inv * new Vector3(m.m01, m.m11, m.m21);
            var sz = inv * new Vector3(m.m02, m.m12, m.m22);
            return new Vector3(sx.x, sy.y, sz.z);
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    /// <summary>
    /// Not cached: each read inverts the matrix again, so hold on to the result when converting
    /// many points.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Inverse(localToWorldMatrix);

    public Vector3 right
    {
        get => rotation * Vector3.right;
        // Built from the fixed world axis and not from the current rotation, so any earlier roll
        // about the axis is lost.
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        // Writes the fields directly so that one Invalidate covers both changes.
        _localPosition = pos;
        _localRotation = Quaternion.Normalize(rot);
        Invalidate();
    }

    // Writers that set a pose every frame (animators) leave an unchanged one alone, so that the world poses under
    // it stay valid and are not built again.
    internal void SetLocalPositionIfChanged(Vector3 value)
    {
        if (!_localPosition.Equals(value))
            localPosition = value;
    }

    internal void SetLocalRotationIfChanged(Quaternion value)
    {
        // The stored rotation is normalized, so the new value must be too before comparing;
        // otherwise the same rotation at another length would count as a change.
        var q = Quaternion.Normalize(value);
        if (_localRotation.Equals(q))
            return;
        _localRotation = q;
        Invalidate();
    }

    internal void SetLocalScaleIfChanged(Vector3 value)
    {
        if (!_localScale.Equals(value))
            localScale = value;
    }

    public void GetPositionAndRotation(out Vector3 worldPosition, out Quaternion worldRotation)
    {
        worldPosition = position;
        worldRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint3x4(p);

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint3x4(p);

    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction from local to world space (scale is ignored).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    /// <summary>
    /// Undoes rotation only, so the length is kept. On an unrotated root with scale 2, world (4, 0,
    /// 0) stays (4, 0, 0) here, while InverseTransformVector gives (2, 0, 0).
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    /// <summary>Transforms a vector from local to world space, scale included, translation not.</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        // In both modes the distance is in world units. Space.Self only turns the offset into this
        // transform's axes and does not scale it.
        if (relativeTo == Space.World)
            position += translation;
        else
            position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // The side of the product selects the axes: multiplying on the right turns about the
        // transform's own axes, on the left about the world's.
        if (relativeTo == Space.Self)
            localRotation = _localRotation * q;
        else
            rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Swings the offset from the pivot, then turns the transform by the same amount so it
        // keeps facing the pivot the same way. Point and axis are in world space: (1, 0, 0) turned
        // 180 degrees about y around the origin lands at (-1, 0, 0).
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (dir.sqrMagnitude < 1e-12f)
            return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    public void SetParent(Transform? p) => SetParent(p, true);

    /// <param name="worldPositionStays">true keeps the world pose; false keeps the local values.</param>
    public void SetParent(Transform? p, bool worldPositionStays)
    {
        if (p == this)
            throw new InvalidOperationException("A transform cannot be its own parent.");
        // A cycle would make the walks up the parent chain in root, IsChildOf and EnsureWorld run
        // without end.
        if (p is not null && p.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot be parented under its own descendant.");
        if (p == _parent)
            return;
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // The world pose has to be read before the reparenting; afterwards a rebuild would already
        // use the new parent.
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }
        World.Reparent(this, p);
        if (worldPositionStays)
        {
            if (p is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = p.worldToLocalMatrix.MultiplyPoint3x4(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(p.rotation) * worldRot);
                var ps = p.lossyScale;
                // A world scale of 6 under a parent scale of 2 becomes 3. Dividing per axis is
                // exact only while the axes line up; a turned child under an unevenly scaled
                // parent gets an approximation.
                _localScale = new Vector3(Div(worldScale.x, ps.x), Div(worldScale.y, ps.y), Div(worldScale.z, ps.z));
            }
        }
        // Needed in both modes: even with unchanged local values, the new parent gives a different
        // world pose for the whole subtree.
        Invalidate();
    }

    /// <summary>
    /// A parent flattened to zero on an axis gives 0 here, not the infinity or NaN that would
    /// spread through the matrices below.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    internal void AttachChild(Transform child, int index = -1)
    {
        // A negative index or one past the end appends. The child is not removed from an earlier
        // parent and its pose is not marked stale, so callers must see to both.
        if (index < 0 || index > _children.Count)
            _children.Add(child);
        else
            _children.Insert(index, child);
        child._parent = this;
    }

    internal void DetachChild(Transform child)
    {
        _children.Remove(child);
        child._parent = null;
    }

    /// <summary>
    /// Starts at this transform, so a transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform parentCandidate)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == parentCandidate)
                return true;
        }
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
            return _parent._children.IndexOf(this);
        return World.RootIndexOf(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            World.SetRootIndex(this, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        // Clamped after the removal, when the list is one shorter. Moving A to 1 in [A, B, C]
        // gives [B, A, C], and int.MaxValue becomes 2, the last place.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path of names ("A/B/C"); direct children only for a plain name.</summary>
    public Transform? Find(string n)
    {
        if (string.IsNullOrEmpty(n))
            return null;
        var current = this;
        var start = 0;
        // Empty parts are skipped, so "/A//B" finds the same as "A/B". The bound includes n.Length
        // because a trailing slash leaves one last empty part there.
        while (start <= n.Length)
        {
            var end = n.IndexOf('/', start);
            if (end < 0)
                end = n.Length;
            var part = n.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                var children = current._children;
                for (var i = 0; i < children.Count; i++)
                {
                    // The first match in sibling order is final: if two children are named A and
                    // only the second has a B, "A/B" returns null.
                    if (part.SequenceEqual(children[i].scenoid.name))
                    {
                        next = children[i];
                        break;
                    }
                }
                if (next is null)
                    return null;
                current = next;
            }
            start = end + 1;
        }
        return current;
    }

    public void DetachChildren()
    {
        // Runs backwards so that a child leaving the list does not shift those still to be
        // visited.
        for (var i = _children.Count - 1; i >= 0; i--)
            _children[i].SetParent(null, true);
    }

    public IEnumerator<Transform> GetEnumerator()
    {
        // Reads the live list by index, so changing it during a foreach does not throw but can
        // skip entries: removing A from [A, B, C] while visiting it leads straight to C.
        for (var i = 0; i < _children.Count; i++)
            yield return _children[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Invalidate()
    {
        // Set before the early return, so a change to an already stale transform is still
        // reported.
        hasChanged = true;
        // Stopping here saves walking the subtree again; many writes between two world reads cost
        // one walk.
        if (_worldDirty)
            return;
        _worldDirty = true;
        // Runs before the children are marked, so a child's world pose read from an override can
        // still be the old one.
        OnPoseInvalidated();
        var children = _children;
        for (var i = 0; i < children.Count; i++)
            children[i].Invalidate();
    }

    /// <summary>Called when the world pose of this transform becomes stale.</summary>
    protected virtual void OnPoseInvalidated()
    {
    }

    private void EnsureWorld()
    {
        if (!_worldDirty)
            return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, recursively up to the
            // nearest fresh ancestor. The parent goes on the left, so a point passes through the
            // local pose before the parent's.
            _localToWorld = _parent.localToWorldMatrix * local;
            // Tracked apart from the matrix, where scale and skew are mixed in with the rotation.
            // Normalizing at each level stops rounding errors from growing down a deep hierarchy.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        _worldDirty = false;
    }
}
