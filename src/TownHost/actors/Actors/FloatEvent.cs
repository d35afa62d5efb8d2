using System;
using Ostrik.Events;

namespace Actors;

/// <summary>An event with a float that content and code can both listen to.</summary>
[Serializable]
public sealed class FloatEvent : OstrikEvent<float>
{
}
