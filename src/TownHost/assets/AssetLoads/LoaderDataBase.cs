using Tolva;

namespace AssetModules.AssetLoads;

/// <summary>A script load record of <see cref="AssetLoadUtil"/>: address, the caller's state and its Lua callback.</summary>
public abstract class LoaderDataBase
{
    public int handleId;
    public string? path;
    public object? state;
    private LuaFunction? _state_completed;

    /// <summary>The callback; storing a different one disposes the one held, storing the same one does nothing.</summary>
    public LuaFunction? state_completed
    {
        get => _state_completed;
        set
        {
            if (Equals(value, _state_completed))
                return;
            _state_completed?.Dispose();
            _state_completed = value;
        }
    }

    public static void ClearData(LoaderDataBase? data) => data?.Clear();

    public virtual void Clear()
    {
        handleId = 0;
        path = null;
        state = null;
        _state_completed?.Dispose();
        _state_completed = null;
    }

    public abstract object? GetResult();

    public abstract bool IsLoadDone();

    public abstract bool IsLoadValid();

    public abstract bool IsLoadSuccess();

    public abstract bool IsLoading();

    public abstract float GetLoadProgress();
}
