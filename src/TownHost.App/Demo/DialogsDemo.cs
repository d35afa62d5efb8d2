using System.Collections;
using System.Collections.Generic;
using Ostrik;
using UIs.Widgets;

namespace TownHost.App.Demo;

/// <summary>
/// Shows the generic dialogs over a background scene: a confirm box with its title and message, then toasts one
/// after another. Each press of the box's buttons raises a toast saying which one it was.
/// </summary>
public sealed class DialogsDemo : ScriptBehaviour
{
    /// <summary>A scene loaded behind the dialogs; empty for none.</summary>
    public string backgroundScene = DemoScene.Name;

    public string title = "温馨提示";
    public string message = string.Empty;
    public string okText = string.Empty;
    public List<string> toasts = new();

    /// <summary>Real seconds between two toasts, so they stack newest first.</summary>
    public float toastInterval = 0.1f;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(backgroundScene))
            SceneManager.LoadScene(backgroundScene, LoadSceneMode.Additive);
        UIContent.InstantiateRoot();
        var id = UIGeneric.ShowConfirmBox(title, message, okText);
        UIGeneric.SetConfirmCallback(id, static (_, button, _) =>
            UIGeneric.ShowToastTip(button == UIGeneric.OK_Confirm_ID ? "你选择了确定" : "你选择了取消"), null);
        StartCoroutine(showToasts());
    }

    private IEnumerator showToasts()
    {
        var wait = new WaitForSecondsRealtime(toastInterval);
        foreach (var t in toasts)
        {
            UIGeneric.ShowToastTip(t);
            yield return wait;
        }
    }
}
