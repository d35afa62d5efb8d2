using System;
using System.Collections.Generic;

namespace Brindor.AASAssets;

/// <summary>
/// The build's asset setting, read from "AAS/AASSetting.json" (packaged copy, or the copy fetched from the
/// content network). Field names are the JSON keys; a missing key leaves the field empty.
/// </summary>
[Serializable]
public class AASSetting
{
    public List<string>? CDNRoots;
    public string? PlayerVersion;
    public int BundleCode;
    public string? AssetVersion;
    public string? DevelopCode;
    public string? BuildTarget;

    public override string ToString() => $"p{PlayerVersion}_b{BundleCode}({AssetVersion})";
}
