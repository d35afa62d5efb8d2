using System;
using Tolva;

namespace UIs.Widgets.Confirms;

/// <summary>One confirm request: its texts, cancel rules, progress and the receivers of its answer. Pooled by <see cref="ConfirmPanel"/>.</summary>
public class ConfirmItemData
{
    /// <summary>Step of a record lying in the pool.</summary>
    public const int StepPooled = -1;

    /// <summary>Queued; its texts are applied when it reaches the front.</summary>
    public const int StepQueued = 0;

    /// <summary>Texts applied; the layout is fitted on the next frame.</summary>
    public const int StepTextsApplied = 1;

    /// <summary>Shown and answerable.</summary>
    public const int StepShown = 2;

    public const int StepAnswered = 3;

    public string title = string.Empty;
    public string message = string.Empty;
    public string okText = string.Empty;
    public string cancelText = string.Empty;
    public bool showCancelBtn = true;
    public bool muteBGCancelBtn;
    public int confirmId;
    public int step = StepPooled;
    public ConfirmCallback? callback;
    public object? cbState;
    public bool released;

    /// <summary>The script's receiver of the answer; it takes precedence over <see cref="callback"/>.</summary>
    public LuaFunction? luaCallback;

    // Tasks awaiting the answer; they hear it whoever else receives it, and clearing the callbacks keeps them.
    internal Action<int>? awaiters;

    /// <summary>Drops the receivers of the answer, releasing the Lua references among them.</summary>
    public void ClearCallbacks()
    {
        if (luaCallback is { IsValid: true })
            luaCallback.Dispose();
        if (cbState is LuaTable { IsValid: true } state)
            state.Dispose();
        luaCallback = null;
        callback = null;
        cbState = null;
    }

    /// <summary>Empties the record for the pool.</summary>
    internal void Reset()
    {
        confirmId = 0;
        step = StepPooled;
        released = false;
        ClearCallbacks();
        awaiters = null;
    }
}
