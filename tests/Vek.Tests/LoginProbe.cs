/*
 * Records each login answer together with the thread that delivered it, for tests to inspect
 * later. The constructor subscribes two handlers that feed one locked list, and Dispose
 * unsubscribes them, since the account service is static and outlives a test.
 */
using System;
using System.Collections.Generic;

namespace Vek.Tests;

/// <summary>The account service's answers, each with the thread it came on.</summary>
internal sealed class LoginProbe : IDisposable
{
    private readonly List<(bool ok, VekLoginKind kind, object data, int thread)> _answers = new();
    /// <summary>
    /// Kept in fields so that Dispose removes the same delegates that were added.
    /// </summary>
    private readonly Action<VekUser, VekLoginKind> _success;
    private readonly Action<VekResult, VekLoginKind> _failure;

    public LoginProbe(bool installListener = true)
    {
        _success = (user, kind) => Add(true, kind, user);
        _failure = (error, kind) => Add(false, kind, error);
        if (installListener)
            VekSdk.Account.InstallListener();
        VekSdk.Account.AddLoginSuccessHandler(_success);
        VekSdk.Account.AddLoginFailHandler(_failure);
    }

    private void Add(bool ok, VekLoginKind kind, object data)
    {
        lock (_answers)
            _answers.Add((ok, kind, data, Environment.CurrentManagedThreadId));
    }

    public List<(bool ok, VekLoginKind kind, object data, int thread)> Answers
    {
        get
        {
            // Returns a copy, so a test can enumerate it while further answers arrive.
            lock (_answers)
                return new List<(bool, VekLoginKind, object, int)>(_answers);
        }
    }

    /// <summary>The only answer so far, which must be a success of that kind.</summary>
    public VekUser User(VekLoginKind kind)
    {
        var answer = Assert.Single(Answers);
        Assert.True(answer.ok, answer.data.ToString());
        Assert.Equal(kind, answer.kind);
        // The cast holds because only the success handler stores true, and it stores a VekUser.
        return (VekUser)answer.data;
    }

    public void Dispose()
    {
        VekSdk.Account.RemoveLoginSuccessHandler(_success);
        VekSdk.Account.RemoveLoginFailHandler(_failure);
    }
}
