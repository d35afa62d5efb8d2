using System;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// Success once the owner has received <see cref="eventName"/> since this node last succeeded, Failure before.
/// It listens from the moment the tree starts (so an event sent while another branch runs counts) and stores
/// up to three arguments into the bound <see cref="storedValue1"/> … <see cref="storedValue3"/>.
/// </summary>
public sealed class HasReceivedEvent : ConditionalTask
{
    public SharedString eventName = string.Empty;
    public SharedVariable? storedValue1;
    public SharedVariable? storedValue2;
    public SharedVariable? storedValue3;

    private readonly Action _on0;
    private readonly Action<object?> _on1;
    private readonly Action<object?, object?> _on2;
    private readonly Action<object?, object?, object?> _on3;
    private BehaviorTree? _listening;
    private string? _listeningTo;
    private bool _received;

    public HasReceivedEvent()
    {
        _on0 = () => Receive(0, null, null, null);
        _on1 = a => Receive(1, a, null, null);
        _on2 = (a, b) => Receive(2, a, b, null);
        _on3 = (a, b, c) => Receive(3, a, b, c);
    }

    public override void OnAwake() => Listen();

    // The name may have been changed through its variable since the tree started.
    public override void OnStart() => Listen();

    public override TaskStatus OnUpdate() => _received ? TaskStatus.Success : TaskStatus.Failure;

    public override void OnEnd()
    {
        if (_status == TaskStatus.Success)
            _received = false;
    }

    public override void OnBehaviorComplete()
    {
        StopListening();
        _received = false;
    }

    private void Listen()
    {
        var name = eventName.Value;
        if (ReferenceEquals(_listening, Owner) && _listeningTo == name)
            return;
        StopListening();
        if (Owner is null || string.IsNullOrEmpty(name))
            return;
        _listening = Owner;
        _listeningTo = name;
        Owner.RegisterEvent(name, _on0);
        Owner.RegisterEvent(name, _on1);
        Owner.RegisterEvent(name, _on2);
        Owner.RegisterEvent(name, _on3);
    }

    private void StopListening()
    {
        if (_listening is null || _listeningTo is null)
            return;
        _listening.UnregisterEvent(_listeningTo, _on0);
        _listening.UnregisterEvent(_listeningTo, _on1);
        _listening.UnregisterEvent(_listeningTo, _on2);
        _listening.UnregisterEvent(_listeningTo, _on3);
        _listening = null;
        _listeningTo = null;
    }

    private void Receive(int count, object? a, object? b, object? c)
    {
        _received = true;
        if (count >= 1)
            Store(storedValue1, a);
        if (count >= 2)
            Store(storedValue2, b);
        if (count >= 3)
            Store(storedValue3, c);
    }

    private static void Store(SharedVariable? to, object? value)
    {
        if (to is not null && !to.IsNone)
            to.SetValue(value);
    }
}
