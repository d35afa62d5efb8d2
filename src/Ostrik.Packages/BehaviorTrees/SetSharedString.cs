/*
 * Copies a string between shared variables; a null string is copied too.
 */
namespace Ostrik.BehaviorTrees;

public sealed class SetSharedString : SetSharedVariable<SharedString, string?>
{
}
