namespace Thirds.Morvane;

/// <summary>A publisher module owned by <see cref="MorvaneSdkUtils"/>.</summary>
public interface IMorvaneSDKListener
{
    /// <summary>Called once, on the main thread, when the SDK has finished initialising.</summary>
    void OnInit();

    /// <summary>Called when the facade is destroyed.</summary>
    void OnModuleDestroy();
}
