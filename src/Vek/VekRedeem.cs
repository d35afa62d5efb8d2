/*
 * Answers requests about codes from the settings and a per-player record of used ones. Inquire and
 * Confirm share Answer, which fixes the handlers and the normalised code at the call, then waits
 * on the runtime's worker and checks login, code and earlier use in that order. Only a
 * confirmation marks a code as used. The handler pairs are guarded by a lock; the record is loaded
 * on first need and touched only on the worker.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vek;

/// <summary>
/// Redemption codes: the codes and their rewards come from the settings (<c>redeem=CODE:reward</c>); an inquiry
/// says what a code gives and whether the player has used it, a confirmation uses it, once per player. The
/// codes each player used are kept hashed in "redeemed.json". Answers arrive on the SDK's thread.
/// </summary>
public sealed class VekRedeem
{
    public const string FileName = "redeemed.json";

    /// <summary>
    /// For answers only: keeps text such as Chinese characters in a reward readable instead of
    /// escaping it.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly object _gate = new();
    private readonly VekRuntime _runtime;
    /// <summary>
    /// Set and read as one pair, so handlers of two registrations are not mixed. Either may be
    /// null, and its answer is then dropped.
    /// </summary>
    private (Action<string>? ok, Action<int, string>? fail) _inquiry;
    private (Action<string>? ok, Action<int, string>? fail) _confirm;
    private Dictionary<string, List<string>>? _used;

    internal VekRedeem(VekRuntime runtime)
    {
        _runtime = runtime;
    }

    private string UsedFile => Path.Combine(_runtime.DataFolder, FileName);

    public void SetInquiryHandlers(Action<string>? onSuccess, Action<int, string>? onFail)
    {
        lock (_gate)
            _inquiry = (onSuccess, onFail);
    }

    public void SetConfirmHandlers(Action<string>? onSuccess, Action<int, string>? onFail)
    {
        lock (_gate)
            _confirm = (onSuccess, onFail);
    }

    /// <summary>Asks what <paramref name="code"/> gives: a JSON text with "reward" and "redeemed".</summary>
    public void Inquire(string code) => Answer(code, confirm: false);

    /// <summary>Uses <paramref name="code"/>: a JSON text with "reward", or <see cref="VekErrors.RedeemUsed"/> the second time.</summary>
    public void Confirm(string code) => Answer(code, confirm: true);

    private void Answer(string? code, bool confirm)
    {
        (Action<string>? ok, Action<int, string>? fail) handlers;
        // Handlers set after this point do not affect this request.
        lock (_gate)
            handlers = confirm ? _confirm : _inquiry;
        // Null becomes empty and is later refused as unknown. " abc1 " becomes "ABC1", so spacing
        // and case do not make a different code.
        var key = (code ?? string.Empty).Trim().ToUpperInvariant();
        _runtime.Worker.Schedule(TimeSpan.FromSeconds(_runtime.Settings.LoginDelaySeconds), () =>
        {
            // Checked after the delay, so the player logged in at that moment counts, not the one
            // at the call.
            if (_runtime.Account.CurrentUser is not { } user)
            {
                handlers.fail?.Invoke(VekErrors.NotLoggedIn, "请先登录");
                return;
            }
            if (key.Length == 0 || !_runtime.Settings.RedeemCodes.TryGetValue(key, out var reward))
            {
                handlers.fail?.Invoke(VekErrors.RedeemUnknown, "兑换码不存在");
                return;
            }
            var used = Used(user.OpenId);
            var hash = Hash(key);
            var redeemed = used.Contains(hash);
            if (!confirm)
            {
                // The JSON names come from the variable names; renaming reward or redeemed would
                // change the answer.
                handlers.ok?.Invoke(JsonSerializer.Serialize(new { reward, redeemed }, s_json));
                return;
            }
            if (redeemed)
            {
                handlers.fail?.Invoke(VekErrors.RedeemUsed, "兑换码已使用");
                return;
            }
            // Recorded and saved before the success handler runs, so a repeat made from inside
            // that handler finds the code used.
            used.Add(hash);
            Save();
            handlers.ok?.Invoke(JsonSerializer.Serialize(new { reward }, s_json));
        });
    }

    // SDK thread.
    private List<string> Used(string openId)
    {
        _used ??= Load();
        // The new list is stored at once, so that a later Add lands in the record that Save
        // writes.
        if (!_used.TryGetValue(openId, out var list))
            _used[openId] = list = new List<string>();
        return list;
    }

    private Dictionary<string, List<string>> Load()
    {
        var text = VekFiles.TryRead(UsedFile);
        if (text is null)
            return new Dictionary<string, List<string>>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, List<string>>>(text) ?? new Dictionary<string, List<string>>(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            // The broken file stays as it is until the next confirmation writes over it.
            VekLog.Warning($"{UsedFile} is broken ({e.Message}); used codes are forgotten.");
            return new Dictionary<string, List<string>>(StringComparer.Ordinal);
        }
    }

    private void Save()
    {
        try
        {
            VekFiles.WriteAtomic(UsedFile, JsonSerializer.Serialize(_used));
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            // The use still counts in memory, and the next Save writes the whole record again.
            VekLog.Warning($"Could not keep the used codes in {UsedFile}: {e.Message}");
        }
    }

    /// <summary>
    /// Prefix and upper-case key are part of the stored form: changing either leaves saved hashes
    /// unmatched, and used codes would count as new.
    /// </summary>
    private static string Hash(string code) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("vek-redeem:" + code)));
}
