using System;

namespace Tolva.Binding;

/// <summary>
/// Has the bridge's generator write, into this partial static class, a forwarder for each public static method
/// of <see cref="Source"/> marked <c>[ForwardedIn(Group)]</c>: the same name and parameters, but the first one of
/// type <see cref="Receiver"/>, turned into the source's first parameter by this class's static method named
/// <see cref="Convert"/>. The forwarders are bound for scripts like hand-written members.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ForwardersAttribute : Attribute
{
    public ForwardersAttribute(Type source, string group, Type receiver, string convert)
    {
        Source = source;
        Group = group;
        Receiver = receiver;
        Convert = convert;
    }

    public Type Source { get; }

    public string Group { get; }

    public Type Receiver { get; }

    public string Convert { get; }
}
