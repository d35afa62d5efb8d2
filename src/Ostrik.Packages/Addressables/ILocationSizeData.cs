namespace Ostrik.Addressables;

/// <summary>Size data of a location: the bytes still to fetch before it can load (0 when nothing is left to fetch).</summary>
public interface ILocationSizeData
{
    long ComputeSize(ResourceLocation location);
}
