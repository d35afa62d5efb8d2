using System;

namespace Ostrik;

/// <summary>
/// The per-frame call lists. Each list is an array walked by index; removal leaves a hole that is
/// compacted after the walk, so enabling and disabling during a pass is safe and allocates nothing.
/// Behaviours added during a pass are not called until the next frame.
/// </summary>
internal sealed class BehaviourLoop
{
    private readonly SlotList _start = new(SlotKind.Start);
    private readonly SlotList _update = new(SlotKind.Update);
    private readonly SlotList _lateUpdate = new(SlotKind.LateUpdate);
    private readonly SlotList _gui = new(SlotKind.Gui);

    internal int UpdateCount => _update.Count;

    internal void Clear()
    {
        _start.Clear();
        _update.Clear();
        _lateUpdate.Clear();
        _gui.Clear();
    }

    internal void Register(ScriptBehaviour b)
    {
        if (!b._started)
            _start.Add(b);
        if ((b._calls & ScriptBehaviour.LoopCalls.Update) != 0)
            _update.Add(b);
        if ((b._calls & ScriptBehaviour.LoopCalls.LateUpdate) != 0)
            _lateUpdate.Add(b);
        if ((b._calls & ScriptBehaviour.LoopCalls.OnGUI) != 0)
            _gui.Add(b);
    }

    internal void Unregister(ScriptBehaviour b)
    {
        _start.Remove(b);
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _gui.Remove(b);
    }

    /// <summary>Calls Start on every enabled behaviour that has not started, including ones enabled by a Start.</summary>
    internal void RunStarts()
    {
        var list = _start;
        list.BeginWalk();
        for (var i = 0; i < list.Count; i++)
        {
            var b = list.Items[i];
            if (b is null || b._started || !b._enableCalled)
                continue;
            b._started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                Debug.LogException(e, b);
            }
        }
        list.EndWalk();
        list.Clear();
    }

    internal void RunUpdate() => Run<UpdateCall>(_update);

    internal void RunLateUpdate() => Run<LateUpdateCall>(_lateUpdate);

    internal void RunGui() => Run<GuiCall>(_gui);

    /// <summary>
    /// Calls every started behaviour of the list that was in it when the walk began. The exception handler
    /// sits outside the inner loop (so the loop stays tight); after a failure the walk resumes at the next slot.
    /// </summary>
    private static void Run<TCall>(SlotList list)
        where TCall : struct, ICall
    {
        var call = default(TCall);
        var n = list.BeginWalk();
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    // Re-read the array: a behaviour enabled during the pass may have grown it.
                    var b = list.Items[i];
                    if (b is not null && b._started)
                        call.Invoke(b);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, list.Items[i]);
                i++;
            }
        }
        list.EndWalk();
    }

    // Struct callers let the JIT specialise the walk per call and inline it (no delegate per behaviour).
    private interface ICall
    {
        void Invoke(ScriptBehaviour b);
    }

    private readonly struct UpdateCall : ICall
    {
        public void Invoke(ScriptBehaviour b) => b.CallUpdate();
    }

    private readonly struct LateUpdateCall : ICall
    {
        public void Invoke(ScriptBehaviour b) => b.CallLateUpdate();
    }

    private readonly struct GuiCall : ICall
    {
        public void Invoke(ScriptBehaviour b) => b.CallOnGUI();
    }

    private enum SlotKind
    {
        Start,
        Update,
        LateUpdate,
        Gui,
    }

    private sealed class SlotList
    {
        private readonly SlotKind _kind;
        private int _walking;
        private bool _holes;

        public ScriptBehaviour?[] Items = new ScriptBehaviour?[64];
        public int Count;

        public SlotList(SlotKind kind)
        {
            _kind = kind;
        }

        private ref int Slot(ScriptBehaviour b)
        {
            switch (_kind)
            {
                case SlotKind.Start: return ref b._startSlot;
                case SlotKind.Update: return ref b._updateSlot;
                case SlotKind.LateUpdate: return ref b._lateUpdateSlot;
                default: return ref b._guiSlot;
            }
        }

        public void Add(ScriptBehaviour b)
        {
            ref var slot = ref Slot(b);
            if (slot >= 0)
                return;
            if (Count == Items.Length)
            {
                if (_holes && _walking == 0)
                    Compact();
                if (Count == Items.Length)
                    Array.Resize(ref Items, Items.Length * 2);
            }
            slot = Count;
            Items[Count++] = b;
        }

        public void Remove(ScriptBehaviour b)
        {
            ref var slot = ref Slot(b);
            if (slot < 0)
                return;
            Items[slot] = null;
            slot = -1;
            // Compaction waits for the next walk, so that many removals in a row stay O(1) each.
            _holes = true;
        }

        public int BeginWalk()
        {
            if (_walking == 0 && _holes)
                Compact();
            _walking++;
            return Count;
        }

        public void EndWalk() => _walking--;

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < Count; read++)
            {
                var b = Items[read];
                if (b is null)
                    continue;
                Items[write] = b;
                Slot(b) = write;
                write++;
            }
            Array.Clear(Items, write, Count - write);
            Count = write;
            _holes = false;
        }

        public void Clear()
        {
            for (var i = 0; i < Count; i++)
            {
                var b = Items[i];
                if (b is not null)
                    Slot(b) = -1;
            }
            Array.Clear(Items, 0, Count);
            Count = 0;
            _holes = false;
        }
    }
}
