using System;
using Ostrik.Events;

namespace Brindor.Events;

/// <summary>An event with an int argument, for editor bindings and code alike; removing all listeners keeps the editor's.</summary>
[Serializable]
public class IntEvent : OstrikEvent<int>
{
}
