using System;
using Ostrik.Events;

namespace Actors;

/// <summary>An event with a bool that content and code can both listen to.</summary>
[Serializable]
public sealed class BoolEvent : OstrikEvent<bool>
{
}
