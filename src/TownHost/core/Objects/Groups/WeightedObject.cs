/*
 * Pairs an object with its relative chance in WeightedObjectGroup's draw.
 */
using System;
using Ostrik;

namespace Brindor.Objects.Groups.WeightedObjects;

[Serializable]
public class WeightedObject
{
    public OstrikObject? obj;
    public float weight = 1f;
}
