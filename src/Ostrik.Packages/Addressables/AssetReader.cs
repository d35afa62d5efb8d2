namespace Ostrik.Addressables;

/// <summary>Turns an entry into an asset; throws with the reason when the entry is not what it should be.</summary>
public delegate object AssetReader(AssetReadContext context);
