using System;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vek;

/// <summary>
/// The simulated account server's records and the remembered session, kept in "accounts.json" in the SDK's
/// data folder. Used on the SDK's thread only.
/// </summary>
internal sealed class VekAccountStore
{
    public const string FileName = "accounts.json";

    private readonly string _path;
    private Stored _stored;

    private sealed class Stored
    {
        public string? session { get; set; }

        public List<VekAccountRecord> accounts { get; set; } = new();
    }

    public VekAccountStore(string folder)
    {
        _path = Path.Combine(folder, FileName);
        _stored = Read(_path);
    }

    /// <summary>The account that logged in last and did not switch away, or null.</summary>
    public VekAccountRecord? Session => _stored.session is { } id ? Find(id) : null;

    public VekAccountRecord? Find(string openId) => _stored.accounts.Find(a => a.openId == openId);

    public VekAccountRecord? FindGuest(string deviceId) =>
        _stored.accounts.Find(a => a.type == VekAccountRecord.GuestType && a.deviceId == deviceId);

    public VekAccountRecord? FindPhone(string mobile)
    {
        var hash = MobileHash(mobile);
        return _stored.accounts.Find(a => a.mobileHash == hash);
    }

    /// <summary>A new account with a fresh open id, kept once <see cref="Save"/> runs.</summary>
    public VekAccountRecord Create(int type)
    {
        var record = new VekAccountRecord { openId = "vek_" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)), type = type };
        _stored.accounts.Add(record);
        return record;
    }

    /// <summary>Makes <paramref name="record"/> a phone account for <paramref name="mobile"/>.</summary>
    public static void SetMobile(VekAccountRecord record, string mobile)
    {
        record.type = VekAccountRecord.PhoneType;
        record.mobileHash = MobileHash(mobile);
        record.mobileMasked = VekMask.Mobile(mobile);
    }

    public void SetSession(VekAccountRecord? record) => _stored.session = record?.openId;

    public void Save()
    {
        try
        {
            VekFiles.WriteAtomic(_path, JsonSerializer.Serialize(_stored));
        }
        catch (Exception e) when (VekFiles.IsIoFailure(e))
        {
            VekLog.Warning($"Could not keep the accounts in {_path} ({e.Message}); they last for this run only.");
        }
    }

    private static Stored Read(string path)
    {
        var text = VekFiles.TryRead(path);
        if (text is null)
            return new Stored();
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(text) ?? new Stored();
            stored.accounts ??= new List<VekAccountRecord>();
            stored.accounts.RemoveAll(a => a is null || string.IsNullOrEmpty(a.openId));
            return stored;
        }
        catch (JsonException e)
        {
            VekLog.Warning($"{path} is broken ({e.Message}); the accounts start afresh.");
            return new Stored();
        }
    }

    private static string MobileHash(string mobile) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("vek-mobile:" + mobile)));
}
