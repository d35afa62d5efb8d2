/*
 * A default-initialised value means UseGlobal, because that member is 0.
 */
namespace Ostrik;

public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
