namespace Brindor.Objects;

/// <summary>The whole module contract: initialise, use, release.</summary>
public interface IInitRelease : IInit, IRelease
{
}
