using System;
using Brindor.Objects;
using Brindor.Objects.Behaviours;
using Ostrik;

namespace Audios;

/// <summary>The audio module: owns the background-music player (the audio source on its object), which scripts play music through.</summary>
public sealed class AudioCore : InitReleaseBehaviour
{
    private AudioSource? _BGMPlayer;

    public AudioSource? BGMPlayer => _BGMPlayer;

    protected override void Awake()
    {
        GameGlobal.SetGlobal(this, true);
        base.Awake();
    }

    protected override void DoInit(Action finishInit)
    {
        _BGMPlayer = GetComponent<AudioSource>();
        finishInit();
    }

    protected override void DoRelease() => _BGMPlayer = null;
}
