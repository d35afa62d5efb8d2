using System;
using System.Collections.Generic;

namespace Ostrik.Tweening;

/// <summary>
/// Keeps every tween that is not inside a sequence and advances the playing ones once per frame, in the packages
/// phase (after Update and the routines, before LateUpdate). A tween whose target was destroyed is killed, playing
/// or not. Killed and nested tweens leave the list after the pass.
/// A new player drops all tweens of the previous one without callbacks.
/// </summary>
internal sealed class TweenRunner : IFrameSystem
{
    public static readonly TweenRunner Instance = new();

    private readonly List<Tween> _tweens = new(64);
    private Player? _player;

    static TweenRunner()
    {
        Player.Resetting += OnPlayerResetting;
    }

    /// <summary>The tweens as of the last pass (new ones appended): may hold killed or nested tweens until the next pass.</summary>
    public List<Tween> All => _tweens;

    public void Add(Tween tween)
    {
        var player = Player.Current;
        if (player is not null && !ReferenceEquals(player, _player))
        {
            _player = player;
            player.AddSystem(FramePhase.Packages, this);
        }
        _tweens.Add(tween);
    }

    public void Tick() => Update(Time.deltaTime, Time.unscaledDeltaTime);

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        var scale = (double)Tweens.TimeScale;
        var dt = deltaTime * scale;
        var udt = unscaledDeltaTime * scale;
        // Tweens made by callbacks during the pass start moving on the next one.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsKilled || tween.IsNested)
                continue;
            // Paused tweens too: a tween whose target is gone is killed, so that it does not linger.
            if (!tween.IsTargetAlive)
            {
                tween.KillCore();
                continue;
            }
            if (!tween.IsPlaying)
                continue;
            try
            {
                tween.Advance(dt, udt);
            }
            catch (Exception e)
            {
                // A target that throws ends its tween; the others go on.
                Debug.LogException(e);
                tween.KillCore();
            }
        }

        // Compacting after the pass keeps the list whole for callbacks that look tweens up.
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsKilled && !tween.IsNested)
                _tweens[kept++] = tween;
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private static void OnPlayerResetting()
    {
        var runner = Instance;
        foreach (var tween in runner._tweens)
            tween.KillSilently();
        runner._tweens.Clear();
        runner._player = null;
        Tweens.ResetSettings();
    }
}
