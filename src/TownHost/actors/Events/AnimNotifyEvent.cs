using System;
using Ostrik;
using Ostrik.Events;

namespace Brindor.Events;

/// <summary>
/// An event with an animation event argument, for editor bindings and code alike; removing all listeners keeps the
/// editor's. The animation event is the animator's scratch record: copy what you keep.
/// </summary>
[Serializable]
public class AnimNotifyEvent : OstrikEvent<AnimationEvent?>
{
}
