using System.Collections.Generic;
using Actors;
using Brindor.Events;
using Brindor.Utils;
using Ostrik;
using Ostrik.Tweening;
using Ostrik.UI;

namespace UIs.Widgets.Effects;

/// <summary>
/// Reward icons that burst out of a source point and then fly to a counter: each play scatters copies of the
/// flyer templates in random directions, pauses, and flies each to its anchor point in the parent (the authored
/// anchors place the destination), reporting every arrival with <see cref="onFlyStep"/>. Flyers and their
/// sequences are kept and reused by the next play, which first cancels one still running.
/// </summary>
public sealed class ExplodeThenFly : ScriptBehaviour
{
    private const float Deg2Rad = 0.017453292f;

    public Ease explodeEase = Ease.Linear;
    public Vector2 explodeRadius = new(100f, 200f);
    public Vector2 explodeAngle = new(0f, 360f);
    public Vector2 explodeDelay = new(0f, 0.3f);
    public Vector2 explodeDuration = new(0.3f, 0.5f);
    public Ease flyEase = Ease.Linear;
    public Vector2 flyDelay = new(0.3f, 0.4f);
    public Vector2 flyDuration = new(0.4f, 0.5f);

    /// <summary>Flyer looks; one is picked at random for each new flyer.</summary>
    public List<Scenoid?> flyerTemplates = new();

    public List<RectTransform> flyerInstances = new(16);
    public Dictionary<int, Image> flyerIcons = new(16);
    public Dictionary<int, Sprite?> flyerSprite0s = new(16);

    /// <summary>A play was interrupted; carries the number of flyers it had.</summary>
    public IntEvent onCancel = new();

    /// <summary>A flyer arrived; carries the number arrived so far.</summary>
    public IntEvent onFlyStep = new();

    public Canvas? canvas;

    private readonly List<Sequence> _flySequences = new(16);
    private RextXFUIFollower? _srcFollower;
    private TweenCallback? _onSequenceComplete;
    private bool _defaultOverrideSorting;
    private int _defaultSortingOrder;

    public RextXFUIFollower? srcFollower => _srcFollower;

    /// <summary>Flyers requested by the last play.</summary>
    public int flyTotalNum { get; private set; }

    protected override void Awake()
    {
        _onSequenceComplete = OnSequenceComplete;
        flyerTemplates.RemoveAll(t => !IsAlive(t));
        foreach (var t in flyerTemplates)
            t!.SetActive(false);
        _srcFollower = GetComponentInChildren<RextXFUIFollower>(true);
        canvas ??= GetComponent<Canvas>();
        if (canvas is not null)
        {
            _defaultOverrideSorting = canvas.overrideSorting;
            _defaultSortingOrder = canvas.sortingOrder;
        }
    }

    /// <summary>Places the source over a UI rectangle or a 3D collider, once.</summary>
    public void SetSrcTarget(object? srcPoint) => _srcFollower?.SetTarget(srcPoint, false);

    public void SetOverrideSortOrder(bool overrideSort, int sortOrder)
    {
        if (canvas is null)
            return;
        canvas.overrideSorting = overrideSort;
        canvas.sortingOrder = sortOrder;
    }

    /// <summary>Plays <paramref name="flyNum"/> flyers with the icon <paramref name="sprite"/> (none keeps each flyer's own).</summary>
    public void PlayFly(int flyNum, Sprite? sprite)
    {
        flyTotalNum = flyNum;
        var source = _srcFollower?.rectXf;
        if (_flySequences.Count > 0)
        {
            onCancel.Invoke(_flySequences.Count);
            for (var i = 0; i < _flySequences.Count; i++)
            {
                if (i < flyerInstances.Count && IsAlive(flyerInstances[i]))
                    flyerInstances[i].scenoid.SetActive(false);
                _flySequences[i].Kill();
            }
            _flySequences.Clear();
            flyerInstances.RemoveAll(f => !IsAlive(f));
        }
        if (flyerTemplates.Count > 0 && source?.parent is { } parent)
        {
            for (var n = flyNum - flyerInstances.Count; n > 0; n--)
            {
                var template = flyerTemplates[Random.Range(0, flyerTemplates.Count)]!;
                var flyer = Instantiate(template, parent, false);
                flyer.SetActive(false);
                if (flyer.transform is RectTransform rect)
                    flyerInstances.Add(rect);
            }
            for (var i = 0; i < flyerInstances.Count; i++)
            {
                if (!flyerIcons.ContainsKey(i) && flyerInstances[i].GetComponentInChildren<Image>(true) is { } icon)
                {
                    flyerIcons[i] = icon;
                    flyerSprite0s[i] = icon.sprite;
                }
            }
        }
        if (flyerInstances.Count == 0 || flyNum <= 0 || source is null)
            return;
        var from = source.localPosition;
        // With fewer flyers than asked for and no template to make more, as many fly as there are.
        var count = Mathf.Min(flyNum, flyerInstances.Count);
        for (var i = 0; i < count; i++)
        {
            var flyer = flyerInstances[i];
            flyer.localPosition = from;
            flyer.scenoid.SetActive(true);
            if (flyerIcons.TryGetValue(i, out var icon))
            {
                if (sprite is not null)
                    icon.sprite = sprite;
                else if (icon.sprite is null)
                    icon.sprite = flyerSprite0s[i];
            }
            var pause = MathUtil.RandomInVector2(explodeDelay);
            var distance = MathUtil.RandomInVector2(explodeRadius);
            var angle = MathUtil.RandomInVector2(explodeAngle) * Deg2Rad;
            var burst = MathUtil.RandomInVector2(explodeDuration);
            var wait = MathUtil.RandomInVector2(flyDelay);
            var flight = MathUtil.RandomInVector2(flyDuration);
            var burstTo = from + new Vector3(distance * Mathf.Cos(angle), distance * Mathf.Sin(angle), 0f);
            var seq = Tweens.Sequence();
            seq.AppendInterval(pause);
            seq.Append(flyer.DoLocalMove(burstTo, burst).SetEase(explodeEase));
            seq.Append(flyer.DoAnchorPos(Vector2.zero, flight).SetEase(flyEase).SetDelay(wait));
            seq.SetAutoKill(false);
            seq.OnComplete(_onSequenceComplete);
            seq.Play();
            _flySequences.Add(seq);
        }
    }

    // Runs as each sequence finishes: flyers that arrived are put away and the arrivals so far reported.
    private void OnSequenceComplete()
    {
        var arrived = 0;
        for (var i = 0; i < _flySequences.Count; i++)
        {
            var seq = _flySequences[i];
            if (!seq.IsComplete)
                continue;
            arrived++;
            seq.OnComplete(null);
            if (i < flyerInstances.Count && IsAlive(flyerInstances[i]))
                flyerInstances[i].scenoid.SetActive(false);
        }
        onFlyStep.Invoke(arrived);
    }

    protected override void OnDisable()
    {
        onFlyStep.RemoveAllListeners();
        onFlyStep.Invoke(0);
        onCancel.RemoveAllListeners();
        onCancel.Invoke(0);
        _srcFollower?.ClearTarget();
        if (canvas is not null && IsAlive(canvas))
        {
            canvas.overrideSorting = _defaultOverrideSorting;
            canvas.sortingOrder = _defaultSortingOrder;
        }
    }
}
