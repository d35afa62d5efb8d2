/*
 * Gives the SDK its four ids and keeps them stable between runs through a JSON file in the data
 * folder. LoadOrCreate is the way in: it reads the file, lets Keep fill each empty id from a
 * random generator, writes the file back only if something was filled, and returns an object whose
 * ids are fixed from then on. A failed read or write is logged, not thrown, so the caller still
 * gets usable ids.
 */
using System;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text.Json;

namespace Vek;

/// <summary>The device, install, ss and user unique ids, made once and kept in the SDK's data folder.</summary>
internal sealed class VekIdentity
{
    public const string FileName = "ids.json";

    public string DeviceId { get; private init; } = string.Empty;

    public string InstallId { get; private init; } = string.Empty;

    public string SsId { get; private init; } = string.Empty;

    public string UserUniqueId { get; private init; } = string.Empty;

    /// <summary>
    /// The property names are the JSON keys, so renaming one makes kept ids look missing and be
    /// replaced.
    /// </summary>
    private sealed class Stored
    {
        public string? deviceId { get; set; }
        public string? installId { get; set; }
        public string? ssId { get; set; }
        public string? userUniqueId { get; set; }
    }

    /// <summary>
    /// Reads the kept ids, making and saving any that are missing. <paramref name="userUniqueId"/> replaces the
    /// kept user unique id when given (empty means the SDK reports none).
    /// </summary>
    public static VekIdentity LoadOrCreate(string folder, string? userUniqueId)
    {
        var path = Path.Combine(folder, FileName);
        Stored? stored = null;
        var text = VekFiles.TryRead(path);
        if (text is not null)
        {
            try
            {
                stored = JsonSerializer.Deserialize<Stored>(text);
            }
            catch (JsonException e)
            {
                VekLog.Warning($"{path} is broken ({e.Message}); new ids are made.");
            }
        }
        // Covers a missing file, broken JSON and a file holding just the JSON literal null.
        stored ??= new Stored();
        var changed = false;
        stored.deviceId = Keep(stored.deviceId, () => Digits(16), ref changed);
        stored.installId = Keep(stored.installId, () => Digits(16), ref changed);
        stored.ssId = Keep(stored.ssId, () => Hex(16), ref changed);
        stored.userUniqueId = Keep(stored.userUniqueId, () => Hex(16), ref changed);
        // The caller's userUniqueId is not part of what is saved; the file keeps its own value for
        // runs that pass null.
        if (changed)
        {
            try
            {
                VekFiles.WriteAtomic(path, JsonSerializer.Serialize(stored));
            }
            catch (Exception e) when (VekFiles.IsIoFailure(e))
            {
                VekLog.Warning($"Could not keep the ids in {path} ({e.Message}); they last for this run only.");
            }
        }
        return new VekIdentity
        {
            DeviceId = stored.deviceId,
            InstallId = stored.installId,
            SsId = stored.ssId,
            UserUniqueId = userUniqueId ?? stored.userUniqueId,
        };
    }

    /// <summary>
    /// Only ever raises the flag, so one variable can gather the outcome of several calls; an empty
    /// string counts as missing.
    /// </summary>
    private static string Keep(string? value, Func<string> make, ref bool changed)
    {
        if (!string.IsNullOrEmpty(value))
            return value;
        changed = true;
        return make();
    }

    // Numeric ids without a leading zero, as device ids usually look.
    private static string Digits(int count)
    {
        Span<char> chars = stackalloc char[count];
        // GetInt32(9) yields 0 to 8, so the first digit falls in 1 to 9.
        chars[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (var i = 1; i < count; i++)
            chars[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(chars);
    }

    /// <summary>
    /// Each byte becomes two characters, so Hex(16) gives 32.
    /// </summary>
    private static string Hex(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLower(CultureInfo.InvariantCulture);
}
