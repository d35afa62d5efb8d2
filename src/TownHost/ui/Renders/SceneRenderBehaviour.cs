using System.Collections.Generic;
using Brindor.Utils;
using Ostrik;

namespace UIs.Renders;

/// <summary>
/// Places 3D characters at named holder points in front of its own render camera, whose picture the UI shows
/// through a render texture (portraits, previews).
/// </summary>
public sealed class SceneRenderBehaviour : ScriptBehaviour
{
    public Camera? renderCamera;
    public Transform?[] placeHolders = System.Array.Empty<Transform?>();

    private readonly Dictionary<string, Transform> _nameHolders = new();
    private readonly HashSet<Transform> _placedChildren = new();

    protected override void Awake()
    {
        foreach (var h in placeHolders)
        {
            if (IsAlive(h))
                _nameHolders[h!.name] = h;
        }
    }

    public Transform? getPlaceHolder(int index) => (uint)index < (uint)placeHolders.Length && IsAlive(placeHolders[index]) ? placeHolders[index] : null;

    public Transform? getPlaceHolder(string holderName) =>
        !string.IsNullOrEmpty(holderName) && _nameHolders.TryGetValue(holderName, out var h) && IsAlive(h) ? h : null;

    public bool placeCharacter(int index, Transform characterXF) => Place(getPlaceHolder(index), characterXF);

    public bool placeCharacter(string holderName, Transform characterXF) => Place(getPlaceHolder(holderName), characterXF);

    public bool unplaceCharacter(int index, Transform characterXF) => Unplace(getPlaceHolder(index), characterXF);

    public bool unplaceCharacter(string holderName, Transform characterXF) => Unplace(getPlaceHolder(holderName), characterXF);

    /// <summary>Detaches every placed character that still exists to the scene root, keeping its world pose.</summary>
    public void unplaceAllCharacters()
    {
        foreach (var c in _placedChildren)
        {
            if (IsAlive(c))
                c.SetParent(null, true);
        }
        _placedChildren.Clear();
    }

    /// <summary>A temporary texture for the camera to draw into; null with a warning for a size below 1.</summary>
    public RenderTexture? GetRenderTexture(int width, int height, int depth, int format) => RenderTextureUtil.GetRenderTexture(width, height, depth, format);

    /// <summary>Gives the texture back; the render camera stops drawing into it first if it did.</summary>
    public void ReleaseRenderTexture(RenderTexture? rt)
    {
        if (rt is null)
        {
            Debug.LogWarning(RenderTextureUtil.EmptyTextureWarning);
            return;
        }
        if (IsAlive(renderCamera) && renderCamera!.targetTexture == rt)
            renderCamera.targetTexture = null;
        RenderTexture.ReleaseTemporary(rt);
    }

    protected override void OnDestroy()
    {
        _nameHolders.Clear();
        _placedChildren.Clear();
    }

    // The character keeps its local pose, so it takes the holder's.
    private bool Place(Transform? holder, Transform? character)
    {
        if (holder is null || !IsAlive(character) || character!.parent == holder)
            return false;
        character.SetParent(holder, false);
        _placedChildren.Add(character);
        return true;
    }

    private bool Unplace(Transform? holder, Transform? character)
    {
        if (holder is null || !IsAlive(character) || character!.parent != holder)
            return false;
        character.SetParent(null, true);
        _placedChildren.Remove(character);
        return true;
    }
}
