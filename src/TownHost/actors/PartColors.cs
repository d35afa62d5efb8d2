using System;
using System.Collections.Generic;
using Ostrik;

namespace Actors;

/// <summary>
/// Colours the parts of an object built from a shared template (a resident's shirt, trousers, skin and hair; a
/// house's walls, roof and door): each entry gives its colour to the renderers at its paths below this object,
/// through property blocks, when the object wakes. The template's materials stay shared.
/// </summary>
public class PartColors : ScriptBehaviour
{
    /// <summary>One colour and the paths of the parts that wear it.</summary>
    [Serializable]
    public class Part
    {
        public Color color = Color.white;
        public List<string> paths = new();
    }

    public List<Part> parts = new();

    protected override void Awake() => Apply();

    /// <summary>Colours the parts again (after the entries changed); a path that finds no renderer is reported.</summary>
    public void Apply()
    {
        var block = new MaterialPropertyBlock();
        foreach (var part in parts)
        {
            block.Clear();
            block.SetColor("_Color", part.color);
            foreach (var path in part.paths)
            {
                var renderer = transform.Find(path)?.GetComponent<Renderer>();
                if (renderer is null)
                    Debug.LogWarningFormat("PartColors on {0}: no renderer at {1}.", name, path);
                else
                    renderer.SetPropertyBlock(block);
            }
        }
    }
}
