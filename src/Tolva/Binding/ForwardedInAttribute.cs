using System;

namespace Tolva.Binding;

/// <summary>The groups of forwarders (see <see cref="ForwardersAttribute"/>) that also offer this static method.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ForwardedInAttribute : Attribute
{
    public ForwardedInAttribute(params string[] groups)
    {
        Groups = groups;
    }

    public string[] Groups { get; }
}
