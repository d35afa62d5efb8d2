using System.Collections.Generic;

namespace Vorpin.Stubs;

/// <summary>A command of the stub: runs on the main thread with the request's params.</summary>
public delegate object? StubCommand(Dictionary<string, object?> args);
