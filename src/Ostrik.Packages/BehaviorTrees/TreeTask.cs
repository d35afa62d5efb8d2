using System;
using System.Text;

namespace Ostrik.BehaviorTrees;

/// <summary>
/// A node of a behaviour tree. The tree calls, per instance: <see cref="OnAwake"/> when its behaviour starts
/// the tree, <see cref="OnStart"/> each time the node is entered, <see cref="OnUpdate"/> each tick while it
/// runs, <see cref="OnEnd"/> when it finishes or is interrupted, <see cref="OnPause"/> when the behaviour pauses
/// or resumes, <see cref="OnBehaviorRestart"/> when a finished tree starts over and
/// <see cref="OnBehaviorComplete"/> when the tree ends. An exception from any of them is logged with the task's
/// path; from <see cref="OnUpdate"/> it makes the task fail, and the tree goes on.
/// A type that derives from this directly is a leaf; the kinds are <see cref="ActionTask"/>,
/// <see cref="ConditionalTask"/>, <see cref="CompositeTask"/> and <see cref="DecoratorTask"/>.
/// </summary>
public abstract class TreeTask
{
    internal ParentTask? _parent;
    internal ExternalBehaviorTree? _tree;
    internal BehaviorTree? _owner;
    internal string _displayName = string.Empty;
    internal int _id;
    internal int _childIndex;
    internal TaskStatus _status;
    internal bool _running;

    /// <summary>The name the tree gives this node (its type name unless the document names it).</summary>
    public string DisplayName => _displayName;

    /// <summary>Position of the node in its tree, parents before children.</summary>
    public int Id => _id;

    /// <summary>Running while the node runs, else the result of its last run (Inactive before one, and after an interruption).</summary>
    public TaskStatus Status => _status;

    public bool IsRunning => _running;

    public ParentTask? Parent => _parent;

    public ExternalBehaviorTree? Tree => _tree;

    /// <summary>The behaviour that runs (or last ran) the tree.</summary>
    public BehaviorTree? Owner => _owner;

    /// <summary>The owner's scene object; null without a live owner.</summary>
    public Scenoid? scenoid => _owner is { } owner && OstrikObject.IsAlive(owner) ? owner.scenoid : null;

    public Transform? transform => scenoid?.transform;

    public virtual void OnAwake()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual TaskStatus OnUpdate() => TaskStatus.Success;

    public virtual void OnEnd()
    {
    }

    public virtual void OnPause(bool paused)
    {
    }

    /// <summary>The node runs and a conditional abort interrupts it; <see cref="OnEnd"/> follows.</summary>
    public virtual void OnConditionalAbort()
    {
    }

    public virtual void OnBehaviorComplete()
    {
    }

    public virtual void OnBehaviorRestart()
    {
    }

    /// <summary>Puts the designer's defaults back (an editor's reset); nothing calls it while a tree runs.</summary>
    public virtual void OnReset()
    {
    }

    /// <summary>How much a utility selector wants this node now.</summary>
    public virtual float GetUtility() => 0f;

    /// <summary>Where a priority selector puts this node: higher first.</summary>
    public virtual float GetPriority() => 0f;

    /// <summary>The package's default-object rule: a missing or destroyed scene object means the owner's.</summary>
    public Scenoid? GetDefaultScenoid(Scenoid? target) => OstrikObject.IsAlive(target) ? target : scenoid;

    /// <summary>Where the node sits: display names from the root, each child with its index ("Root/Patrol[0]/Wait[2]").</summary>
    public string GetPath()
    {
        var sb = new StringBuilder();
        AppendPath(sb);
        return sb.ToString();
    }

    private void AppendPath(StringBuilder sb)
    {
        if (_parent is null)
        {
            sb.Append(_displayName);
            return;
        }
        _parent.AppendPath(sb);
        sb.Append('/').Append(_displayName).Append('[').Append(_childIndex).Append(']');
    }

    public override string ToString() => _displayName;

    // Tree execution: entering, stepping and leaving. Parents step their running children each tick.

    internal TaskStatus Run()
    {
        if (!_running)
        {
            _running = true;
            _status = TaskStatus.Running;
            Enter();
            // OnStart may have stopped the whole tree.
            if (!_running)
                return _status;
        }
        var status = Execute();
        if (status == TaskStatus.Running || !_running)
            return status;
        if (status != TaskStatus.Success)
            status = TaskStatus.Failure;
        _running = false;
        _status = status;
        CallEnd();
        return status;
    }

    internal virtual void Enter() => CallStart();

    internal virtual TaskStatus Execute() => CallUpdate();

    /// <summary>Ends a running node without a result; parents end their running children first.</summary>
    internal virtual void Abort(bool conditional)
    {
        if (!_running)
            return;
        _running = false;
        _status = TaskStatus.Inactive;
        if (conditional)
            CallConditionalAbort();
        CallEnd();
    }

    /// <summary>Whether a conditional abort can ask this node again without entering it.</summary>
    internal virtual bool CanReevaluate => false;

    internal virtual TaskStatus Reevaluate() => _status;

    /// <summary>Called once the node's children are in place, so that it can size its buffers.</summary>
    internal virtual void OnBuilt()
    {
    }

    internal void CallAwake()
    {
        try
        {
            OnAwake();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnAwake));
        }
    }

    internal void CallStart()
    {
        try
        {
            OnStart();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnStart));
        }
    }

    internal TaskStatus CallUpdate()
    {
        try
        {
            return OnUpdate();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnUpdate));
            return TaskStatus.Failure;
        }
    }

    internal void CallEnd()
    {
        try
        {
            OnEnd();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnEnd));
        }
    }

    internal void CallPause(bool paused)
    {
        try
        {
            OnPause(paused);
        }
        catch (Exception e)
        {
            Report(e, nameof(OnPause));
        }
    }

    internal void CallConditionalAbort()
    {
        try
        {
            OnConditionalAbort();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnConditionalAbort));
        }
    }

    internal void CallBehaviorComplete()
    {
        try
        {
            OnBehaviorComplete();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnBehaviorComplete));
        }
    }

    internal void CallBehaviorRestart()
    {
        try
        {
            OnBehaviorRestart();
        }
        catch (Exception e)
        {
            Report(e, nameof(OnBehaviorRestart));
        }
    }

    internal float CallGetUtility()
    {
        try
        {
            return GetUtility();
        }
        catch (Exception e)
        {
            Report(e, nameof(GetUtility));
            return 0f;
        }
    }

    internal float CallGetPriority()
    {
        try
        {
            return GetPriority();
        }
        catch (Exception e)
        {
            Report(e, nameof(GetPriority));
            return 0f;
        }
    }

    internal void Report(Exception e, string call) =>
        Debug.LogErrorFormat("#BT# {0}: {1}: {2} raised: {3}", _tree?.Address ?? string.Empty, GetPath(), call, e);
}
