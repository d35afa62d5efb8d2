/*
 * Maps four addresses, matched with exact case, to UIArt's methods, which run only when an address
 * is resolved; no fallback is passed, so an unknown address gives null.
 */
using System;
using System.Collections.Generic;

namespace UIs.Arts;

/// <summary>The generic widgets' images: "ui/rounded", "ui/rounded-small", "ui/pill" and "ui/shadow".</summary>
public sealed class UIAssets : ProceduralAssets
{
    public static readonly UIAssets Instance = new();

    private UIAssets()
        : base(new Dictionary<string, Func<object>>(StringComparer.Ordinal)
        {
            ["ui/rounded"] = UIArt.Rounded,
            ["ui/rounded-small"] = UIArt.RoundedSmall,
            ["ui/pill"] = UIArt.Pill,
            ["ui/shadow"] = UIArt.Shadow,
        })
    {
    }
}
