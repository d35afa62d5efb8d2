namespace Thirds.Morvane;

/// <summary>The last anti-addiction answer of the SDK.</summary>
public class AntiaddictionInfo
{
    /// <summary>0 none, 1 play time used up, 2 restricted hours, 3 guest account refused, 4 guest trial used up, 5 advance reminder.</summary>
    public int limitType;

    /// <summary>Seconds of play left.</summary>
    public int canPlayTime;
}
