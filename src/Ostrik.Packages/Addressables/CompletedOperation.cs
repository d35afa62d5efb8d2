using System;

namespace Ostrik.Addressables;

/// <summary>An operation that is finished when it starts: a ready result, or a failure known up front.</summary>
internal sealed class CompletedOperation<TObject> : AsyncOperationBase<TObject>
{
    private readonly TObject? _result;
    private readonly Exception? _error;

    public CompletedOperation(TObject? result, Exception? error)
    {
        _result = result;
        _error = error;
    }

    public override string DebugName => _error is null ? "Completed" : "Failed: " + _error.Message;

    protected internal override void Execute() => Complete(_result, _error is null, _error);
}
