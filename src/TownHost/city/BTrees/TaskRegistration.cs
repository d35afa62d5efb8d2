using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Ostrik.BehaviorTrees;

namespace AIs.BTs;

internal static class TaskRegistration
{
    // Tree documents name the host's tasks and variables; they must be known before the first tree is read.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Fills the tree package's registry with this assembly's task types, once.")]
    internal static void Register() => TaskTypes.Register(typeof(TaskRegistration).Assembly);
}
