using System;
using Ostrik;
using Ostrik.Events;

namespace Brindor.Events;

/// <summary>An event with one scene-object argument, for editor bindings and code alike.</summary>
[Serializable]
public class EntityEvent : OstrikEvent<Scenoid?>
{
}
