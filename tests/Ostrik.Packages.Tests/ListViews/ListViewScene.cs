using System;
using System.Collections.Generic;
using Ostrik.ListViews;
using Ostrik.Testing;
using Ostrik.UI;

namespace Ostrik.Packages.Tests.ListViews;

/// <summary>
/// A canvas with a scroll rectangle of 400 x 500 units and its content, one item template "Row" (400 x 100)
/// in the template library, and a record of the rows the provider was asked for.
/// </summary>
public abstract class ListViewScene : IDisposable
{
    protected const float ViewWidth = 400f;
    protected const float ViewHeight = 500f;

    protected ListViewScene()
    {
        Player = new TestPlayer();
        Log = new LogCapture();
        Screen.SetSize(1000, 1000);
        var canvas = Scenoid.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        View = Scenoid.CreateWithRect("View");
        View.transform.SetParent(canvas.transform, false);
        ((RectTransform)View.transform).sizeDelta = new Vector2(ViewWidth, ViewHeight);
        Scroll = View.AddComponent<ScrollRect>();
        Scroll.movementType = ScrollRect.MovementType.Unrestricted;
        Scroll.inertia = false;
        var content = Scenoid.CreateWithRect("Content");
        content.transform.SetParent(View.transform, false);
        Scroll.content = (RectTransform)content.transform;
        Scroll.viewport = (RectTransform)View.transform;
        TemplateLibrary.Add("Row", NewTemplate("Row", new Vector2(ViewWidth, 100f)));
    }

    protected TestPlayer Player { get; }

    protected LogCapture Log { get; }

    protected Scenoid View { get; }

    protected ScrollRect Scroll { get; }

    protected RectTransform Content => Scroll.content!;

    /// <summary>Rows in the order the provider was asked for them.</summary>
    protected List<int> Asked { get; } = new();

    /// <summary>Items made by the views so far (copies in the content, shown or pooled).</summary>
    protected int ItemObjects => Content.scenoid.GetComponentsInChildren<LoopListItem>(true).Length;

    protected static Scenoid NewTemplate(string name, Vector2 size) =>
        SceneManager.BuildInTemplateHolder(() =>
        {
            var s = Scenoid.CreateWithRect(name);
            ((RectTransform)s.transform).sizeDelta = size;
            s.AddComponent<LoopListItem>();
            return s;
        });

    protected static float Y(LoopListItem item) => item.rectTransform.anchoredPosition.y;

    /// <summary>The rows shown, in order.</summary>
    protected static int[] ShownRows(LoopViewBase view)
    {
        var rows = new int[view.ShownItemCount];
        for (var i = 0; i < rows.Length; i++)
            rows[i] = view.GetShownItemByIndex(i)!.ItemIndex;
        return rows;
    }

    protected static int[] Range(int first, int last)
    {
        var r = new int[last - first + 1];
        for (var i = 0; i < r.Length; i++)
            r[i] = first + i;
        return r;
    }

    /// <summary>Scrolls the content to <paramref name="offset"/> from its start and runs a frame.</summary>
    protected void ScrollTo(float offset, int axis = 1, float direction = 1f)
    {
        var ap = Content.anchoredPosition;
        ap[axis] = offset * direction;
        Content.anchoredPosition = ap;
        Player.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        Player.Dispose();
        GC.SuppressFinalize(this);
    }
}
