namespace Ostrik.Addressables;

/// <summary>An object that stands for a key (an asset reference); loads look up its <see cref="RuntimeKey"/>.</summary>
public interface IKeyEvaluator
{
    object RuntimeKey { get; }

    bool RuntimeKeyIsValid();
}
