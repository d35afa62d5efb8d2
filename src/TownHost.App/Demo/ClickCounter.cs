using Ostrik;
using Ostrik.UI;

namespace TownHost.App.Demo;

/// <summary>Counts clicks of the demo's button and shows the count on its label.</summary>
public sealed class ClickCounter : ScriptBehaviour
{
    public Text? label;
    public string format = "点击次数 Clicks: {0}";

    public int clicks { get; private set; }

    public void Count()
    {
        clicks++;
        if (label is not null)
            label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, clicks);
    }
}
