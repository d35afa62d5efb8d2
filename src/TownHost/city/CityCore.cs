using System;
using System.Collections.Generic;
using Actors.Cameras;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Brindor.Utils;
using Citys.Furnitures;
using Ostrik;
using Ostrik.VirtualCameras;

namespace Citys;

/// <summary>
/// The town module that scripts and tree tasks reach through <see cref="GameGlobal"/>: the town's geometry, its
/// cameras (the brain, the top-down camera and its target, scripted cameras under the geometry), its lights, its
/// named place nodes and its furniture groups. Lookups never fail loudly: a name that finds nothing gives none,
/// and destroyed entries are dropped as they are met.
/// </summary>
public class CityCore : InitReleaseBehaviour
{
    private const int FurnitureCtrlCapacity = 4;
    private const int PlaceNodeCapacity = 16;

    /// <summary>The brain on the main camera.</summary>
    public CameraBrain? cameraBrain;

    /// <summary>The town's main camera.</summary>
    public Camera? mainCamera;

    /// <summary>The scroll and zoom target that the top-down camera follows.</summary>
    public TopDownTarget? topDownTarget;

    /// <summary>The top-down virtual camera.</summary>
    public VirtualCamera? topDownVCam;

    /// <summary>The root of the town's geometry (spots).</summary>
    public CityGeometry? geometry;

    /// <summary>The town's lights, found by object name.</summary>
    public List<Light?>? lights;

    [SerializeField]
    private List<FurnitureController?>? _furnitureCtrls;

    /// <summary>Named anchor nodes; content lists them, and lookups add nodes they find in the scene.</summary>
    [SerializeField]
    private List<Transform?>? _placeNodes;

    private Dictionary<string, Transform>? _placeNodeCaches;

    protected override void DoInit(Action finishInit)
    {
        GameGlobal.SetGlobal(this, false);
        _furnitureCtrls ??= new List<FurnitureController?>(FurnitureCtrlCapacity);
        _placeNodes ??= new List<Transform?>(PlaceNodeCapacity);
        _placeNodeCaches = new Dictionary<string, Transform>(_placeNodes.Capacity, StringComparer.Ordinal);
        foreach (var node in _placeNodes)
        {
            if (!IsAlive(node))
                continue;
            // Names should be unique; of two nodes with one name the first listed is the one found.
            if (!_placeNodeCaches.TryAdd(node!.name, node))
                Debug.LogWarningFormat("CityCore: place node name {0} is used twice; the first is kept.", node.name);
        }
        finishInit();
    }

    protected override void DoRelease() => _placeNodeCaches?.Clear();

    /// <summary>
    /// Switches the scripted camera at <paramref name="camPath"/> below the geometry on (it goes live) or off, and the
    /// top-down camera the other way. Nothing without geometry or such a camera.
    /// </summary>
    public void EnableCamForTheMoment(string? camPath, bool enable)
    {
        if (!IsAlive(geometry))
            return;
        var vcam = geometry!.GetVCam(camPath);
        if (vcam is null)
            return;
        VirtualCameraUtil.EnableVCam(vcam, enable);
        VirtualCameraUtil.EnableVCam(topDownVCam, !enable);
    }

    /// <summary>
    /// The top-down camera follows <paramref name="xf"/> at <paramref name="lerpT"/> (none stops following); a
    /// negative rate moves the target onto it at once without following.
    /// </summary>
    public void TopDownCamFollowTarget(Transform? xf, float lerpT)
    {
        var target = topDownTarget;
        if (!IsAlive(target))
            return;
        if (!IsAlive(xf))
            target!.SetFollowTarget(null, 0f);
        else if (lerpT >= 0f)
            target!.SetFollowTarget(xf, lerpT);
        else
            target!.transform.position = xf!.position;
    }

    /// <summary>Registers a furniture group; false when it is missing or already registered.</summary>
    public bool AddFurnitureCtrl(FurnitureController? ctrl)
    {
        if (!IsAlive(ctrl))
            return false;
        _furnitureCtrls ??= new List<FurnitureController?>(FurnitureCtrlCapacity);
        if (_furnitureCtrls.Contains(ctrl))
            return false;
        _furnitureCtrls.Add(ctrl);
        return true;
    }

    /// <summary>True when the group was registered.</summary>
    public bool RemoveFurnitureCtrl(FurnitureController? ctrl) => ctrl is not null && _furnitureCtrls is not null && _furnitureCtrls.Remove(ctrl);

    /// <summary>The registered group of that name, the last registered first.</summary>
    public FurnitureController? GetFurnitureCtrl(string? nameOfFCtrl) => FindLastNamed(_furnitureCtrls, nameOfFCtrl, static c => c.furnitureName);

    /// <summary>The light whose object has that name, the last listed first.</summary>
    public Light? GetLight(string? lightName) => FindLastNamed(lights, lightName, static l => l.name);

    /// <summary>Walks the list from the end, dropping destroyed entries on the way, to the first of that name.</summary>
    private static T? FindLastNamed<T>(List<T?>? list, string? name, Func<T, string> nameOf)
        where T : OstrikObject
    {
        if (list is null)
            return null;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            if (!IsAlive(item))
            {
                list.RemoveAt(i);
                continue;
            }
            if (nameOf(item!) == name)
                return item;
        }
        return null;
    }

    /// <summary>
    /// The place node of that name: from the cache, else from the listed nodes, else an active object of that name
    /// anywhere in the scene (then listed too). None for an empty name, before init, or when nothing has the name.
    /// </summary>
    public Transform? GetPlaceNode(string? nodeName)
    {
        var cache = _placeNodeCaches;
        if (string.IsNullOrEmpty(nodeName) || cache is null || !hasInited)
            return null;
        if (cache.TryGetValue(nodeName, out var cached))
        {
            if (IsAlive(cached))
                return cached;
            cache.Remove(nodeName);
        }
        Transform? found = null;
        var nodes = _placeNodes!;
        for (var i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (IsAlive(n) && n!.name == nodeName)
            {
                found = n;
                break;
            }
        }
        if (found is null && Scenoid.Find(nodeName) is { } inScene)
        {
            found = inScene.transform;
            nodes.Add(found);
        }
        if (found is not null)
            cache[nodeName] = found;
        return found;
    }
}
