using System;
using System.IO;
using Ostrik;
using UIs.Arts;

namespace UIs.Widgets;

/// <summary>
/// The generic widgets' content: the template documents in "content/ui" (the persistent UI root "UIGeneric"
/// and the toast row "ToastTipItem"), registered in the engine's template library with the widgets' images.
/// </summary>
public static class UIContent
{
    public const string RootTemplateName = "UIGeneric";

    /// <summary>The folder of the widgets' documents, relative to the app.</summary>
    public const string Folder = "content/ui";

    public static string FolderPath => Path.Combine(AppContext.BaseDirectory, Folder);

    /// <summary>Registers the template documents of <paramref name="folder"/> (the app's "content/ui" by default); returns how many.</summary>
    public static int RegisterTemplates(string? folder = null) =>
        TemplateLibrary.AddFolder(folder ?? FolderPath, UIAssets.Instance, folder is null ? AppContext.BaseDirectory : null);

    /// <summary>
    /// The live UI root, or a new one made from the "UIGeneric" template (which must be registered); null, with an
    /// error, when there is no such template.
    /// </summary>
    public static UIGeneric? InstantiateRoot()
    {
        if (UIGeneric.instance is { } live && OstrikObject.IsAlive(live))
            return live;
        var template = TemplateLibrary.Get(RootTemplateName);
        if (template is null)
        {
            Debug.LogError($"The UI root template '{RootTemplateName}' is not registered; toasts and confirm boxes are not shown.");
            return null;
        }
        var root = OstrikObject.Instantiate(template);
        root.name = RootTemplateName;
        var generic = root.GetComponent<UIGeneric>();
        if (generic is null)
            Debug.LogError($"The UI root template '{RootTemplateName}' has no UIGeneric component.");
        return generic;
    }
}
