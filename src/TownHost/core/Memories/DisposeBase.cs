using System;

namespace Brindor.Memories;

/// <summary>
/// The two-stage disposable: managed objects are let go only on <see cref="Dispose()"/>; unmanaged resources
/// are freed on dispose and, as a last resort, by the finaliser.
/// </summary>
public class DisposeBase : IDisposable
{
    private bool _disposed;

    public bool disposed => _disposed;

    public virtual void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            doDisposeManagedObjects();
            doFreeUnmanagedResources();
        }
        GC.SuppressFinalize(this);
    }

    protected void Dispose(bool disposing)
    {
        if (_disposed)
            return;
        _disposed = true;
        if (disposing)
            doDisposeManagedObjects();
        doFreeUnmanagedResources();
    }

    protected virtual void doDisposeManagedObjects()
    {
    }

    protected virtual void doFreeUnmanagedResources()
    {
    }

    ~DisposeBase()
    {
        if (!_disposed)
        {
            _disposed = true;
            doFreeUnmanagedResources();
        }
    }
}
