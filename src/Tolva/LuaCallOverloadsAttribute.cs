using System;

namespace Tolva;

/// <summary>
/// Has the bridge's generator write a partial class's typed call overloads (<c>Call</c>, <c>Func</c>,
/// <c>Invoke</c>) for 0 to <see cref="MaxArguments"/> arguments, over the class's own <c>Begin</c> and <c>Run</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class LuaCallOverloadsAttribute : Attribute
{
    public LuaCallOverloadsAttribute(int maxArguments)
    {
        MaxArguments = maxArguments;
    }

    public int MaxArguments { get; }
}
