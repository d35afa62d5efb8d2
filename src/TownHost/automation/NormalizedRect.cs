using System;
using System.Collections.Generic;

namespace Vorpin.Stubs;

/// <summary>A rectangle as fractions of the screen, origin at the top left.</summary>
public readonly record struct NormalizedRect(double left, double top, double width, double height)
{
    public Dictionary<string, object?> ToJson() => new(StringComparer.Ordinal)
    {
        ["left"] = left,
        ["top"] = top,
        ["width"] = width,
        ["height"] = height,
    };
}
