using System;
using BenchmarkDotNet.Attributes;
using Ostrik;
using Ostrik.ListViews;
using Ostrik.Testing;
using Ostrik.UI;

namespace ListViews.Benchmarks;

/// <summary>
/// One headless frame of a list being scrolled, 60 units a frame, in a clipped viewport of 400 x 500: the
/// recycling list view over 1,000 rows against a plain scroll rectangle holding all 1,000 rows. Rows are an
/// image and a label. The allocation column shows the recycling view's frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class ScrollFrameBenchmarks
{
    private const int Rows = 1000;
    private const float RowHeight = 100f;
    private const float Step = 60f;

    private static readonly string[] Labels = MakeLabels();

    private TestPlayer? _player;
    private ScrollRect? _scroll;
    private float _offset;

    [Params(false, true)]
    public bool Recycling { get; set; }

    private static string[] MakeLabels()
    {
        var labels = new string[Rows];
        for (var i = 0; i < Rows; i++)
            labels[i] = "Row " + i;
        return labels;
    }

    [GlobalSetup]
    public void GlobalSetup()
    {
        _player = new TestPlayer(1f / 60f);
        Screen.SetSize(1080, 1920);
        var canvas = Scenoid.CreateWithRect("Canvas");
        canvas.AddComponent<Canvas>();
        var view = Scenoid.CreateWithRect("View");
        view.transform.SetParent(canvas.transform, false);
        ((RectTransform)view.transform).sizeDelta = new Vector2(400, 500);
        view.AddComponent<RectMask2D>();
        _scroll = view.AddComponent<ScrollRect>();
        _scroll.movementType = ScrollRect.MovementType.Unrestricted;
        _scroll.inertia = false;
        var content = Scenoid.CreateWithRect("Content");
        content.transform.SetParent(view.transform, false);
        _scroll.content = (RectTransform)content.transform;
        _scroll.viewport = (RectTransform)view.transform;
        var template = SceneManager.BuildInTemplateHolder(NewRow);
        if (Recycling)
        {
            TemplateLibrary.Add("Row", template);
            view.AddComponent<LoopListView>().InitListView(Rows, static (v, i) =>
            {
                var item = v.NewListViewItem("Row")!;
                item.GetComponentInChildren<Text>()!.text = Labels[i];
                return item;
            });
        }
        else
        {
            var rt = _scroll.content;
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, Rows * RowHeight);
            for (var i = 0; i < Rows; i++)
            {
                var row = OstrikObject.Instantiate(template, rt, false);
                var r = (RectTransform)row.transform;
                r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 1);
                r.anchoredPosition = new Vector2(0, -i * RowHeight);
                row.GetComponentInChildren<Text>()!.text = Labels[i];
            }
        }
        // Warm up: scroll through once so every pool and cache has its size.
        for (var i = 0; i < 2 * Rows * RowHeight / Step; i++)
            Frame();
    }

    private static Scenoid NewRow()
    {
        var row = Scenoid.CreateWithRect("Row");
        ((RectTransform)row.transform).sizeDelta = new Vector2(400, RowHeight);
        row.AddComponent<Image>().color = new Color(0.9f, 0.8f, 0.6f);
        row.AddComponent<LoopListItem>();
        var label = Scenoid.CreateWithRect("Label");
        label.transform.SetParent(row.transform, false);
        ((RectTransform)label.transform).sizeDelta = new Vector2(360, 60);
        label.AddComponent<Text>().fontSize = 40;
        return row;
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _player?.Dispose();

    [Benchmark]
    public void Frame()
    {
        // Down the list and back to the top again, so the benchmark never runs out of rows.
        _offset += Step;
        if (_offset > (Rows - 6) * RowHeight)
            _offset = 0f;
        var content = _scroll!.content!;
        content.anchoredPosition = new Vector2(0, MathF.Floor(_offset));
        _player!.Step();
    }
}
