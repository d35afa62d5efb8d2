namespace Tolva;

/// <summary>A custom loader for <c>require</c>: gets the module name (it may replace it with the file path used as the chunk name) and returns the chunk's bytes, or null to let the next loader try.</summary>
public delegate byte[]? CustomLoader(ref string filepath);
