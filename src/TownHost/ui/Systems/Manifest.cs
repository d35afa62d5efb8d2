using System;
using System.Collections.Generic;
using Ostrik;
using Ostrik.UI;

namespace UIs;

/// <summary>
/// The authoring glue between a UI template and its script: the objects the panel's script needs by key, the
/// panel's canvases, and the render-depth components that registered with it. Authoring mistakes (a missing
/// value, a key used twice) are reported on the standard error stream and skipped; the good keys still work.
/// </summary>
public sealed class Manifest : ScriptBehaviour
{
    public Item[] Items = Array.Empty<Item>();

    public Dictionary<string, OstrikObject> map = new();

    /// <summary>The panel's canvases, for the scripts.</summary>
    public CanvasItem[] CanvasItems = Array.Empty<CanvasItem>();

    public List<UIRenderDepthItem> UIDepthRenderItems = new();

    /// <summary>Set whenever <see cref="UIDepthRenderItems"/> changes; scripts clear it.</summary>
    public bool DepthRenderItemsDirty;

    /// <summary>Names, as first seen, of the objects whose item asks for them back when the manifest is disabled.</summary>
    public Dictionary<OstrikObject, string>? itemName0;

    protected override void Awake() => RebuildMap();

    protected override void OnDisable()
    {
        if (itemName0 is null)
            return;
        foreach (var (obj, name) in itemName0)
        {
            if (IsAlive(obj))
                obj.name = name;
        }
    }

    /// <summary>The object authored under <paramref name="key"/>, or null; an empty map is built first.</summary>
    public OstrikObject? GetItem(string key)
    {
        if (map.Count == 0)
            RebuildMap();
        return key is not null && map.TryGetValue(key, out var o) ? o : null;
    }

    public bool ContainsDepthRenderItem(UIRenderDepth depth)
    {
        foreach (var item in UIDepthRenderItems)
        {
            if (item.Value == depth)
                return true;
        }
        return false;
    }

    /// <summary>Appends the component (duplicates are not checked here).</summary>
    public void AddDepthRenderItem(UIRenderDepth depth)
    {
        UIDepthRenderItems.Add(new UIRenderDepthItem { Value = depth });
        DepthRenderItemsDirty = true;
    }

    /// <summary>Removes the first entry holding the component; the list counts as changed even when none did.</summary>
    public void RemoveDepthRenderItem(UIRenderDepth depth)
    {
        var i = UIDepthRenderItems.FindIndex(e => e.Value == depth);
        if (i >= 0)
            UIDepthRenderItems.RemoveAt(i);
        DepthRenderItemsDirty = true;
    }

    private void RebuildMap()
    {
        map.Clear();
        foreach (var item in Items)
        {
            if (item is null)
                continue;
            if (!IsAlive(item.Value))
            {
                Console.Error.WriteLine($"Miss Value of Key in Manifest, key={item.Key}, ");
                continue;
            }
            if (map.TryGetValue(item.Key, out var existing))
            {
                Console.Error.WriteLine($"Duplicated Key in Manifest, key1={item.Key}, new={item.Value!.name}, exist={existing.name}");
                continue;
            }
            map.Add(item.Key, item.Value!);
            if (item.ResetName)
            {
                itemName0 ??= new Dictionary<OstrikObject, string>();
                itemName0.TryAdd(item.Value!, item.Value!.name);
            }
        }
    }

    /// <summary>One authored key and the object it names.</summary>
    [Serializable]
    public sealed class Item
    {
        public string Key = string.Empty;
        public OstrikObject? Value;

        /// <summary>Give the object its name back when the manifest is disabled (scripts may rename it).</summary>
        public bool ResetName;
    }

    [Serializable]
    public sealed class CanvasItem
    {
        public Canvas? Value;
    }

    [Serializable]
    public sealed class UIRenderDepthItem
    {
        public UIRenderDepth? Value;
    }
}
