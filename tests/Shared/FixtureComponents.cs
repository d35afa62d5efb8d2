using System.Collections.Generic;
using Ostrik;

namespace TownHost.Tests.Shared;

/// <summary>The component of the fixture's cart template; records its wake-up.</summary>
public sealed class CartProbe : ScriptBehaviour
{
    public static readonly List<string> Calls = new();

    public string label = string.Empty;

    protected override void Awake() => Calls.Add(label + ".Awake");

    protected override void OnDestroy() => Calls.Add(label + ".OnDestroy");
}

/// <summary>The component of the fixture's sign template: a sprite named by address.</summary>
public sealed class SpriteHolder : ScriptBehaviour
{
    public Sprite? sprite;
}
