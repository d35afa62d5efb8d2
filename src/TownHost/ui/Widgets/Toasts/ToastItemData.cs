namespace UIs.Widgets.Toasts;

/// <summary>One toast: its text, when it was last shown (real seconds since start) and for how long.</summary>
public class ToastItemData
{
    public string message = string.Empty;
    public float showTimeStamp;
    public float showLifeTime;
}
