using System;

namespace Ostrik;

/// <summary>Marks a private field as part of the object's saved state (scenes, templates, clones).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
