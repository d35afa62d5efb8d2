/*
 * Reads and writes transform poses, parents, names and active flags as plain values, and adds
 * hierarchy searches, movement and UI rectangle helpers. A typical call first asks Live whether
 * the transform still exists; getters then unpack an engine value through Out, and setters pack
 * their numbers into a new one. The SetParent overloads turn the given parent into a Transform and
 * end in a single one of them. FindDeepChild calls FindTreePath to compare paths; the two keep
 * their working data in separate static collections, so a search can use both, but neither may run
 * on two threads at once.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Brindor.Memories.CollectionPools;
using Ostrik;
using Tolva.Binding;

namespace Brindor.Utils;

/// <summary>
/// Transform access by plain numbers, so that scripts read and write poses without allocating vectors.
/// A missing or destroyed transform is ignored: setters do nothing, getters give zeros (scales give ones).
/// The operations marked <c>[ForwardedIn]</c> are offered on scene objects by <see cref="EntityUtil"/> and on
/// components by <see cref="ComponentUtil"/> too, through forwarders the bridge's generator writes.
/// </summary>
public static class TransformUtil
{
    /// <summary>
    /// LookAtXYZ uses this twice: as the shortest distance it turns for, and as the limit below
    /// which a direction counts as vertical.
    /// </summary>
    public const float DistanceEpsilon = 0.01f;
    /// <summary>
    /// The square of DistanceEpsilon (0.01 × 0.01 = 0.0001), for comparing squared lengths; the two
    /// have to change together.
    /// </summary>
    public const float SqrDistanceEpsilon = 0.0001f;

    /// <summary>
    /// Work queue of FindDeepChild, kept between calls to save an allocation. It is emptied after a
    /// search so that it holds no reference to scene objects.
    /// </summary>
    private static readonly Queue<Transform> s_queue_FindDeepChild = new();
    /// <summary>
    /// Work stack of FindTreePath. Names go in from the child upwards and come out from the top
    /// downwards, which is the order a path needs.
    /// </summary>
    private static readonly Stack<string> _treePathBackTrack = new(8);

    /// <summary>
    /// Covers both null and destroyed objects, which a plain null test on the reference would not
    /// tell apart. The compiler learns nothing from the result, hence the "t!" after it.
    /// </summary>
    private static bool Live(Transform? t) => OstrikObject.IsAlive(t);

    /// <summary>
    /// Copies the components out, so a getter can choose between the live value and a fallback in
    /// one expression and still assign its out parameters on both paths.
    /// </summary>
    internal static void Out(Vector3 v, out float x, out float y, out float z)
    {
        x = v.x;
        y = v.y;
        z = v.z;
    }

    private static void Out(Quaternion q, out float x, out float y, out float z, out float w)
    {
        x = q.x;
        y = q.y;
        z = q.z;
        w = q.w;
    }

    /// <summary>
    /// The fallback "default" is the zero vector, so a missing transform reads the same as one at
    /// the origin; callers who must tell them apart have to check for themselves.
    /// </summary>
    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetPos(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.position : default, out x, out y, out z);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetPos(Transform? t, float x, float y, float z)
    {
        if (Live(t))
            t!.position = new Vector3(x, y, z);
    }

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetLocalPos(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.localPosition : default, out x, out y, out z);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetLocalPos(Transform? t, float x, float y, float z)
    {
        if (Live(t))
            t!.localPosition = new Vector3(x, y, z);
    }

    /// <summary>
    /// For a missing transform the four numbers are 0, 0, 0, 0, which is not the identity rotation
    /// (0, 0, 0, 1); don't feed them back into a setter as "no rotation".
    /// </summary>
    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetRot(Transform? t, out float x, out float y, out float z, out float w) => Out(Live(t) ? t!.rotation : default, out x, out y, out z, out w);

    /// <summary>
    /// The four components are passed on as given, without being normalised here, so the caller has
    /// to supply a unit quaternion.
    /// </summary>
    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetRot(Transform? t, float x, float y, float z, float w)
    {
        if (Live(t))
            t!.rotation = new Quaternion(x, y, z, w);
    }

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetLocalRot(Transform? t, out float x, out float y, out float z, out float w) => Out(Live(t) ? t!.localRotation : default, out x, out y, out z, out w);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetLocalRot(Transform? t, float x, float y, float z, float w)
    {
        if (Live(t))
            t!.localRotation = new Quaternion(x, y, z, w);
    }

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetEulerAngles(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.eulerAngles : default, out x, out y, out z);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetEulerAngles(Transform? t, float x, float y, float z)
    {
        if (Live(t))
            t!.eulerAngles = new Vector3(x, y, z);
    }

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetLocalEulerAngles(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.localEulerAngles : default, out x, out y, out z);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetLocalEulerAngles(Transform? t, float x, float y, float z)
    {
        if (Live(t))
            t!.localEulerAngles = new Vector3(x, y, z);
    }

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetRight(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.right : default, out x, out y, out z);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetUp(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.up : default, out x, out y, out z);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetForward(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.forward : default, out x, out y, out z);

    /// <summary>
    /// The three axis setters are forwarded to scene objects only, while their getters are
    /// forwarded to components too.
    /// </summary>
    [ForwardedIn(EntityUtil.Group)]
    public static void SetRight(Transform? t, float x, float y, float z)
    {
        if (Live(t))
            t!.right = new Vector3(x, y, z);
    }

    [ForwardedIn(EntityUtil.Group)]
    public static void SetUp(Transform? t, float x, float y, float z)
    {
        if (Live(t))
            t!.up = new Vector3(x, y, z);
    }

    [ForwardedIn(EntityUtil.Group)]
    public static void SetForward(Transform? t, float x, float y, float z)
    {
        if (Live(t))
            t!.forward = new Vector3(x, y, z);
    }

    /// <summary>
    /// Falls back to one rather than zero, so that multiplying by the scale of a missing transform
    /// changes nothing.
    /// </summary>
    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void GetLocalScale(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.localScale : Vector3.one, out x, out y, out z);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetLocalScale(Transform? t, float x, float y, float z)
    {
        if (Live(t))
            t!.localScale = new Vector3(x, y, z);
    }

    /// <summary>
    /// Reads lossyScale, the scale with the parents' included, unlike GetLocalScale; there is no
    /// matching setter.
    /// </summary>
    public static void GetScale(Transform? t, out float x, out float y, out float z) => Out(Live(t) ? t!.lossyScale : Vector3.one, out x, out y, out z);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static Transform? GetParentTransform(Transform? t) => Live(t) ? t!.parent : null;

    /// <summary>
    /// The overloads without a flag pass true for worldPositionStays, so the object keeps its world
    /// pose and its local values change instead.
    /// </summary>
    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetParent(Transform? t, Scenoid? parent) => SetParent(t, ObjectUtil.GetTransform(parent), true);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetParent(Transform? t, Transform? parent) => SetParent(t, parent, true);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetParent(Transform? t, Component? parent) => SetParent(t, ObjectUtil.GetTransform(parent), true);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetParent(Transform? t, Scenoid? parent, bool worldPositionStays) => SetParent(t, ObjectUtil.GetTransform(parent), worldPositionStays);

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetParent(Transform? t, Component? parent, bool worldPositionStays) => SetParent(t, ObjectUtil.GetTransform(parent), worldPositionStays);

    /// <summary>
    /// The other overloads end here. Only the child is checked; the parent goes to the engine as it
    /// is, and a null parent moves the child to the top level.
    /// </summary>
    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetParent(Transform? t, Transform? parent, bool worldPositionStays)
    {
        if (Live(t))
            t!.SetParent(parent, worldPositionStays);
    }

    /// <summary>
    /// Reads the object's own flag (activeSelf), so it can be true under an inactive parent.
    /// FindDeepChild's needActive tests activeInHierarchy instead.
    /// </summary>
    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static bool GetActive(Transform? t) => Live(t) && t!.scenoid.activeSelf;

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetActive(Transform? t, bool active)
    {
        if (Live(t))
            t!.scenoid.SetActive(active);
    }

    /// <summary>
    /// The id belongs to the scene object, not to the transform component; 0 stands for a missing
    /// one.
    /// </summary>
    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static int GetEntityInstanceID(Transform? t) => Live(t) ? t!.scenoid.GetInstanceID() : 0;

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static string GetName(Transform? t) => Live(t) ? t!.name : string.Empty;

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static void SetName(Transform? t, string name)
    {
        if (Live(t))
            t!.name = name;
    }

    [ForwardedIn(EntityUtil.Group, ComponentUtil.Group)]
    public static int GetChildCount(Transform? t) => Live(t) ? t!.childCount : 0;

    [ForwardedIn(EntityUtil.Group)]
    public static void SetSiblingIndex(Transform? t, int index)
    {
        if (Live(t))
            t!.SetSiblingIndex(index);
    }

    [ForwardedIn(EntityUtil.Group)]
    public static void SetAsLastSibling(Transform? t)
    {
        if (Live(t))
            t!.SetAsLastSibling();
    }

    /// <summary>The middle of what the transform shows: the mean of the bounds centres of its renderers and its children's (inactive ones too); its position without renderers; zero when missing.</summary>
    public static Vector3 GetCenterPosition(Transform? xf)
    {
        if (!OstrikObject.IsAlive(xf))
            return Vector3.zero;
        // The list is borrowed from a pool to avoid an allocation per call, and has to go back
        // before the method returns.
        var renderers = ListPool<Renderer>.Get();
        xf!.GetComponentsInChildren(true, renderers);
        var sum = Vector3.zero;
        foreach (var r in renderers)
            sum += r.bounds.center;
        // The count is read before the release, because the list belongs to the pool afterwards
        // and may be emptied or reused.
        var count = renderers.Count;
        ListPool<Renderer>.Release(renderers);
        // The mean is not weighted by size: centres at x = 0, 0 and 6 give x = 2. The test for
        // zero keeps an object without renderers from dividing by zero.
        return count == 0 ? xf.position : sum / count;
    }

    public static void SetAsFirstSibling(Transform? t)
    {
        if (Live(t))
            t!.SetAsFirstSibling();
    }

    /// <summary>True when <paramref name="ancestor"/> is the child itself or one of its parents.</summary>
    public static bool IsAncestor(Transform? child, Transform? ancestor)
    {
        if (!Live(child) || !Live(ancestor))
            return false;
        return child!.IsChildOf(ancestor!);
    }

    /// <summary>
    /// The names from the topmost ancestor (or below <paramref name="root"/>) down to the transform, joined by "/";
    /// "" for the root itself; null when the transform is missing or the root is not an ancestor.
    /// </summary>
    public static string? GetTreePath(Transform? xf, Transform? root = null)
    {
        if (!Live(xf))
            return null;
        // Tests the reference only, so a destroyed root is not taken for "no root": it goes on to
        // FindTreePath, which answers null instead of the full path.
        if (root is not null && xf == root)
            return string.Empty;
        if (root is not null)
            return FindTreePath(xf, root);
        var names = new List<string>();
        // Walks from the transform up to the top, so the names arrive in reverse: for C under B
        // under A the list is C, B, A, and after Reverse the result is "A/B/C".
        for (var t = xf; t is not null; t = t.parent)
            names.Add(t.name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The path from the ancestor down to the child (shared name stack, not re-entrant); null when not below it.</summary>
    public static string? FindTreePath(Transform? child, Transform? ancestor)
    {
        if (!Live(child) || !Live(ancestor))
            return null;
        if (child == ancestor)
            return string.Empty;
        // A walk cut short by an exception could have left names behind, and they would end up in
        // this path.
        _treePathBackTrack.Clear();
        for (var t = child; t is not null; t = t.parent)
        {
            // Tested before the push, so the ancestor's own name stays out of the path: from Hand
            // under Arm under Body, with Body as ancestor, the stack holds Hand, Arm and the
            // result is "Arm/Hand".
            if (t == ancestor)
            {
                var sb = new StringBuilder();
                while (_treePathBackTrack.Count > 0)
                {
                    if (sb.Length > 0)
                        sb.Append('/');
                    sb.Append(_treePathBackTrack.Pop());
                }
                return sb.ToString();
            }
            _treePathBackTrack.Push(t.name);
        }
        // The walk passed the topmost parent without meeting the ancestor, so the collected names
        // are dropped.
        _treePathBackTrack.Clear();
        return null;
    }

    /// <summary>
    /// Breadth-first search below <paramref name="xf"/>. A plain name finds the shallowest match, first in child
    /// order; a name with "/" is a path relative to <paramref name="xf"/>. With <paramref name="needActive"/>,
    /// inactive objects are skipped with their subtrees. Uses a shared queue: not re-entrant.
    /// </summary>
    public static Transform? FindDeepChild(Transform? xf, string childName, bool needActive = false)
    {
        if (!Live(xf) || string.IsNullOrEmpty(childName))
            return null;
        var queue = s_queue_FindDeepChild;
        queue.Clear();
        try
        {
            // One "/" anywhere switches from matching by name to matching by path relative to the
            // start.
            var isPath = childName.Contains('/', StringComparison.Ordinal);
            // The start itself is not a candidate, only what lies below it. For a path, the first
            // level is already narrowed to children whose name begins the path.
            EnqueueChildren(queue, xf!, isPath ? childName : null, needActive);
            while (queue.Count > 0)
            {
                var node = queue.Dequeue();
                if (!isPath)
                {
                    // Nodes leave the queue level by level, so the first hit is the shallowest,
                    // and the children are added only after the node itself has failed.
                    if (node.name == childName)
                        return node;
                    EnqueueChildren(queue, node, null, needActive);
                    continue;
                }
                // Safe to call during the search, since it uses the name stack and not this queue.
                var path = FindTreePath(node, xf);
                if (path == childName)
                    return node;
                // Goes deeper only where the path so far begins the wanted one. For "Arm/Hand",
                // "Arm" is expanded and "Leg" is not. The test is on plain text, so "Ar" is
                // expanded too; that costs time only, as the equality test above decides the
                // match.
                if (path is not null && childName.StartsWith(path, StringComparison.Ordinal))
                    EnqueueChildren(queue, node, null, needActive);
            }
            return null;
        }
        finally
        {
            // Runs on a hit, a miss and an exception alike, so nodes still waiting are not kept
            // referenced.
            queue.Clear();
        }
    }

    /// <summary>
    /// Adds the direct children in sibling order, which gives FindDeepChild its order among equals.
    /// A child skipped here is never expanded, so its whole subtree is left out.
    /// </summary>
    private static void EnqueueChildren(Queue<Transform> queue, Transform parent, string? prefixOf, bool needActive)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (needActive && !c.scenoid.activeInHierarchy)
                continue;
            if (prefixOf is not null && !prefixOf.StartsWith(c.name, StringComparison.Ordinal))
                continue;
            queue.Enqueue(c);
        }
    }

    /// <summary>Moves at most <paramref name="distance"/> towards the point; true when it has arrived exactly.</summary>
    public static bool MoveToXYZ(Transform? tf, float x, float y, float z, float distance)
    {
        if (!Live(tf))
            return false;
        var target = new Vector3(x, y, z);
        // MoveTowards does not overshoot: from x = 0 to 3 with distance 1, calls give 1, 2 and 3,
        // and only the third returns true.
        var next = Vector3.MoveTowards(tf!.position, target, distance);
        tf.position = next;
        return next.Equals(target);
    }

    /// <summary>Turns towards the point with the world up axis; false (and no turn) when it is closer than 0.01.</summary>
    public static bool LookAtXYZ(Transform? tf, float x, float y, float z)
    {
        if (!Live(tf))
            return false;
        var dir = new Vector3(x, y, z) - tf!.position;
        if (dir.magnitude < DistanceEpsilon)
            return false;
        // The cross product with the up axis is as long as the horizontal part of dir: (3, 5, 0)
        // gives 3, (0, 5, 0) gives 0. Near zero, the direction is parallel to up, and LookRotation
        // could not derive a sideways axis from the two.
        if (Vector3.Cross(dir, Vector3.up).magnitude < DistanceEpsilon)
            tf.rotation = Quaternion.FromToRotation(Vector3.up, dir);
        else
            tf.rotation = Quaternion.LookRotation(dir, Vector3.up);
        return true;
    }

    /// <summary>Sets anchored position and size of a UI rectangle whose anchors are a point; false otherwise.</summary>
    public static bool SetAnchorXYWH(Transform? tf, float x, float y, float w, float h)
    {
        // With both anchors at one point sizeDelta is the size itself; with stretched anchors it
        // would be relative to the parent, so such rectangles are refused unchanged.
        if (!Live(tf) || tf is not RectTransform rt || rt.anchorMin != rt.anchorMax)
            return false;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return true;
    }

    public static bool SetAnchorPosY(Transform? tf, float y)
    {
        if (!Live(tf) || tf is not RectTransform rt || rt.anchorMin != rt.anchorMax)
            return false;
        // The current x is read back because the position can only be assigned as a whole.
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, y);
        return true;
    }
}
