using System;
using System.Collections.Generic;

namespace Ostrik.UI;

/// <summary>
/// Routes input to UI objects. Once per frame, before Update, the event system lets its input module process
/// the frame's touches and mouse; raycasters (one per canvas) find what lies under each pointer.
/// The current event system is the first one enabled.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> s_systems = new();
    private static readonly Comparison<RaycastResult> s_comparer = CompareResults;

    private readonly List<BaseInputModule> _modules = new();
    private Scenoid? _selected;
    private bool _selecting;
    private BaseEventData? _dummyData;

    /// <summary>Pixels a pointer must travel before a press becomes a drag.</summary>
    public int pixelDragThreshold = 10;

    public bool sendNavigationEvents = true;

    public Scenoid? firstSelectedScenoid;

    static EventSystem()
    {
        Player.Resetting += static () => s_systems.Clear();
    }

    public static EventSystem? current
    {
        get => s_systems.Count > 0 ? s_systems[0] : null;
        set
        {
            if (value is null)
                return;
            s_systems.Remove(value);
            s_systems.Insert(0, value);
        }
    }

    public BaseInputModule? currentInputModule { get; private set; }

    public Scenoid? currentSelectedScenoid => _selected;

    public bool alreadySelecting => _selecting;

    public bool isFocused => Application.isFocused;

    protected override void OnEnable()
    {
        s_systems.Add(this);
    }

    protected override void OnDisable()
    {
        currentInputModule?.DeactivateModule();
        currentInputModule = null;
        s_systems.Remove(this);
    }

    protected override void Start()
    {
        if (firstSelectedScenoid is not null)
            SetSelectedScenoid(firstSelectedScenoid);
    }

    internal void RegisterModule(BaseInputModule module)
    {
        if (!_modules.Contains(module))
            _modules.Add(module);
    }

    internal void UnregisterModule(BaseInputModule module)
    {
        _modules.Remove(module);
        if (currentInputModule == module)
        {
            module.DeactivateModule();
            currentInputModule = null;
        }
    }

    /// <summary>One frame of input: the selected object's update call, then the input module.</summary>
    internal void Tick()
    {
        var module = PickModule();
        if (module != currentInputModule)
        {
            currentInputModule?.DeactivateModule();
            currentInputModule = module;
            module?.ActivateModule();
        }
        if (_selected is not null && OstrikObject.IsAlive(_selected))
            ExecuteEvents.Execute(_selected, BaseEventDataCache(), ExecuteEvents.updateSelectedHandler);
        currentInputModule?.Process();
    }

    private BaseInputModule? PickModule()
    {
        for (var i = 0; i < _modules.Count; i++)
        {
            if (_modules[i].IsActive() && _modules[i].IsModuleSupported())
                return _modules[i];
        }
        return null;
    }

    /// <summary>The event system's update, run by the player at the event-system phase of every frame.</summary>
    internal static void TickCurrent()
    {
        var es = current;
        if (es is not null && es.isActiveAndEnabled)
            es.Tick();
    }

    private BaseEventData BaseEventDataCache()
    {
        _dummyData ??= new BaseEventData(this);
        _dummyData.Reset();
        return _dummyData;
    }

    public void SetSelectedScenoid(Scenoid? selected) => SetSelectedScenoid(selected, BaseEventDataCache());

    /// <summary>Moves the selection: the old object gets a deselect call, the new one a select call.</summary>
    public void SetSelectedScenoid(Scenoid? selected, BaseEventData pointer)
    {
        if (_selecting)
        {
            Debug.LogError($"Attempting to select {selected?.name} while already selecting an object.");
            return;
        }
        _selecting = true;
        try
        {
            if (selected == _selected)
                return;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, pointer, ExecuteEvents.selectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>All raycasters' hits under the pointer, front-most first. Allocates nothing beyond the list's growth.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var raycasters = BaseRaycaster.All.Items;
        for (var i = 0; i < raycasters.Length; i++)
        {
            var r = raycasters[i];
            if (r.IsActive())
                r.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(s_comparer);
    }

    /// <summary>True when the pointer (the mouse by default, else a finger id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerInputModule.kMouseLeftId) =>
        currentInputModule is not null && currentInputModule.IsPointerOverGameObject(pointerId);

    private static int CompareResults(RaycastResult lhs, RaycastResult rhs)
    {
        if (lhs.module != rhs.module && lhs.module is not null && rhs.module is not null)
        {
            var lc = lhs.module.eventCamera;
            var rc = rhs.module.eventCamera;
            // Overlay canvases (no camera) draw after every camera, so they are in front.
            if (lc is null != rc is null)
                return lc is null ? -1 : 1;
            if (lc is not null && rc is not null && lc.depth != rc.depth)
                return rc.depth.CompareTo(lc.depth);
            if (lhs.module.sortOrderPriority != rhs.module.sortOrderPriority)
                return rhs.module.sortOrderPriority.CompareTo(lhs.module.sortOrderPriority);
            if (lhs.module.renderOrderPriority != rhs.module.renderOrderPriority)
                return rhs.module.renderOrderPriority.CompareTo(lhs.module.renderOrderPriority);
        }
        if (lhs.sortingLayer != rhs.sortingLayer)
            return rhs.sortingLayer.CompareTo(lhs.sortingLayer);
        if (lhs.sortingOrder != rhs.sortingOrder)
            return rhs.sortingOrder.CompareTo(lhs.sortingOrder);
        if (lhs.depth != rhs.depth && lhs.module is not null && lhs.module == rhs.module)
            return rhs.depth.CompareTo(lhs.depth);
        if (lhs.distance != rhs.distance)
            return lhs.distance.CompareTo(rhs.distance);
        if (lhs.depth != rhs.depth)
            return rhs.depth.CompareTo(lhs.depth);
        return lhs.index.CompareTo(rhs.index);
    }

    public override string ToString() => $"EventSystem selected {_selected?.name ?? "-"} module {currentInputModule?.GetType().Name ?? "-"}";
}
