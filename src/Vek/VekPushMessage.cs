namespace Vek;

/// <summary>A push message as the push service hands it to the app.</summary>
public sealed class VekPushMessage
{
    public int From { get; init; }

    public string Title { get; init; } = string.Empty;

    public string Text { get; init; } = string.Empty;

    public string ImgUrl { get; init; } = string.Empty;

    public string OpenUrl { get; init; } = string.Empty;

    public long MsgId { get; init; }

    /// <summary>For scripted messages: seconds after the SDK has started.</summary>
    public double DelaySeconds { get; init; }

    /// <summary>For scripted messages: delivered as a tap on the notification instead of an arrival.</summary>
    public bool Clicked { get; init; }

    public override string ToString() => $"push {MsgId} \"{Title}\"";
}
