namespace Brindor.Objects;

/// <summary>Progress of a module's initialisation, for the boot screen.</summary>
public delegate void ModuleInitProgress(string module, string status, float progress);
