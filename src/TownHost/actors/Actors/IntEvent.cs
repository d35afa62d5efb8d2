using System;
using Ostrik.Events;

namespace Actors;

/// <summary>An event with an int that content and code can both listen to.</summary>
[Serializable]
public sealed class IntEvent : OstrikEvent<int>
{
}
