/*
 * Compares two vectors through the type's default equality, adding no tolerance here.
 */
namespace Ostrik.BehaviorTrees;

public sealed class CompareSharedVector3 : CompareSharedVariable<SharedVector3, Vector3>
{
}
