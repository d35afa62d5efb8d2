using System;

namespace Ostrik.Addressables;

/// <summary>The result of a scene load: the scene and the engine operation that activates it.</summary>
public readonly struct SceneInstance : IEquatable<SceneInstance>
{
    public SceneInstance(Scene scene, AsyncOperation? activation)
    {
        Scene = scene;
        Activation = activation;
    }

    public Scene Scene { get; }

    public AsyncOperation? Activation { get; }

    /// <summary>Lets a scene loaded with activate-on-load off become active; returns its operation.</summary>
    public AsyncOperation? ActivateAsync()
    {
        if (Activation is not null)
            Activation.allowSceneActivation = true;
        return Activation;
    }

    public bool Equals(SceneInstance other) => Scene == other.Scene && ReferenceEquals(Activation, other.Activation);

    public override bool Equals(object? obj) => obj is SceneInstance s && Equals(s);

    public override int GetHashCode() => Scene.GetHashCode();

    public static bool operator ==(SceneInstance a, SceneInstance b) => a.Equals(b);

    public static bool operator !=(SceneInstance a, SceneInstance b) => !a.Equals(b);

    public override string ToString() => Scene.name;
}
