using System.Threading.Tasks;
using Ostrik;
using Tolva;
using UIs.Widgets.Confirms;
using UIs.Widgets.Toasts;

namespace UIs.Widgets;

/// <summary>
/// The persistent UI root with the two widgets any part of the game may raise without UI of its own: toast
/// tips and the queued confirm box. Everything goes through the static operations, which do nothing (and
/// return 0, false, null or -1) while there is no root or it lacks the panel they need.
/// </summary>
public class UIGeneric : ScriptBehaviour
{
    public const int OK_Confirm_ID = 0;
    public const int CANCEL_Confirm_ID = 1;
    public const int INVALID_Confirm_ID = -1;
    public const int RELEASE_Confirm_ID = -2;

    /// <summary>The live root: the last one created.</summary>
    public static UIGeneric? instance;

    [SerializeField]
    private ToastTipPanel? _toastTipPanel;

    [SerializeField]
    private ConfirmPanel? _confirmPanel;

    /// <summary>The boot screen, kept here for the scripts (read and written only by them).</summary>
    public ScriptBehaviour? welcomeUI;

    static UIGeneric()
    {
        Player.Resetting += static () => instance = null;
    }

    public ToastTipPanel? toastTipPanel => _toastTipPanel;

    public ConfirmPanel? confirmPanel => _confirmPanel;

    protected override void Awake()
    {
        instance = this;
        if (_toastTipPanel is null)
            _toastTipPanel = GetComponentInChildren<ToastTipPanel>(true);
        if (_confirmPanel is null)
            _confirmPanel = GetComponentInChildren<ConfirmPanel>(true);
        DontDestroyOnLoad(scenoid);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private static ToastTipPanel? Toasts =>
        instance is { } root && IsAlive(root) && root._toastTipPanel is { } panel && IsAlive(panel) ? panel : null;

    private static ConfirmPanel? Confirms =>
        instance is { } root && IsAlive(root) && root._confirmPanel is { } panel && IsAlive(panel) ? panel : null;

    /// <summary>Shows a short message for a few seconds.</summary>
    public static void ShowToastTip(string message) => Toasts?.ShowMessage(message);

    /// <summary>Queues a box with OK and Cancel, closable by the background; the request's id, or 0 without a box.</summary>
    public static int ShowConfirmBox(string title, string message, string okText) =>
        Confirms?.ShowConfirm(title, message, okText).confirmId ?? 0;

    /// <summary>Queues a box with only OK; the background does not close it.</summary>
    public static int ShowOnlyConfirmBox(string title, string message, string okText)
    {
        var item = Confirms?.ShowConfirm(title, message, okText);
        if (item is null)
            return 0;
        item.showCancelBtn = false;
        item.muteBGCancelBtn = true;
        return item.confirmId;
    }

    /// <summary>
    /// Queues a box with OK and Cancel whose answer goes to a Lua function: called (state, button, id) with a
    /// state table, (button, id) without. The box keeps both references and releases them once answered; a
    /// state without a function is ignored.
    /// </summary>
    public static int ShowConfirmBox(string title, string message, string okText, LuaFunction? luaCallback, LuaTable? cbState)
    {
        var item = Confirms?.ShowConfirm(title, message, okText);
        if (item is null)
            return 0;
        if (luaCallback is not null)
        {
            item.ClearCallbacks();
            item.luaCallback = luaCallback;
            item.cbState = cbState;
        }
        return item.confirmId;
    }

    /// <summary>The open request's record, or null. Host code only.</summary>
    public static ConfirmItemData? GetConfirmData(int confirmId) => Confirms?.GetConfirmData(confirmId);

    /// <summary>True while the request is open (queued or shown, not answered).</summary>
    public static bool HasConfirmBox(int confirmId) => GetConfirmData(confirmId) is not null;

    /// <summary>Replaces the receivers of an open request's answer; a null callback changes nothing.</summary>
    public static void SetConfirmCallback(int confirmId, ConfirmCallback? callback, object? cbState)
    {
        if (callback is null || GetConfirmData(confirmId) is not { } item)
            return;
        item.ClearCallbacks();
        item.callback = callback;
        item.cbState = cbState;
    }

    /// <summary>Whether the request shows Cancel (and its label), and whether the background click is muted; read on each click.</summary>
    public static void SetConfirmCancelInfo(int confirmId, bool showCancelBtn, string? cancelText, bool muteBGCancelBtn)
    {
        if (GetConfirmData(confirmId) is not { } item)
            return;
        item.showCancelBtn = showCancelBtn;
        item.cancelText = cancelText ?? string.Empty;
        item.muteBGCancelBtn = muteBGCancelBtn;
    }

    /// <summary>Marks a request to be closed without a button press (answered -2 when it reaches the front), optionally without telling its receivers.</summary>
    public static void SetConfirmReleased(int confirmId, bool released, bool clearCallback)
    {
        if (GetConfirmData(confirmId) is not { } item)
            return;
        item.released = released;
        if (clearCallback)
            item.ClearCallbacks();
    }

    /// <summary>
    /// Waits for the request's answer: 0 OK, 1 Cancel, -2 closed without a press (also when the box goes away
    /// with it); -1 at once for an unknown or answered request. It completes whoever else receives the answer.
    /// </summary>
    public static async Task<int> waitConfirmBoxAsync(int confirmId)
    {
        var panel = Confirms;
        var item = panel?.GetConfirmData(confirmId);
        if (item is null)
            return INVALID_Confirm_ID;
        var answer = new TaskCompletionSource<int>();
        item.callback = (_, buttonIndex, _) => answer.TrySetResult(buttonIndex);
        item.awaiters += buttonIndex => answer.TrySetResult(buttonIndex);
        while (!answer.Task.IsCompleted)
        {
            await Awaitable.NextFrame();
            if (!answer.Task.IsCompleted && !IsAlive(panel))
                return RELEASE_Confirm_ID;
        }
        return await answer.Task;
    }
}
