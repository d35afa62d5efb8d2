/*
 * Holds one save file's values in memory and converts them to and from bytes. Encode serialises
 * the entries, gzips them, then seals them, and records the optional steps in a flags byte; Decode
 * reads that byte and undoes the steps in reverse. An instance read from an encrypted file carries
 * its salt along, so Seal can reuse it when SaveFile writes the changed instance back. Seal and
 * Open both get their keys from KeyOf, which shares one cache across the process.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Ostrik.SaveFiles;

/// <summary>
/// The keyed values of one save file, in insertion order, and their file form: a header ("THSF", format
/// version, flags), then the entries, gzipped and/or sealed with AES-256-GCM under a key derived from the
/// password (PBKDF2-SHA256 with a per-file salt) when the settings ask for it.
/// </summary>
internal sealed class SaveData
{
    private const byte Version = 1;
    private const byte FlagGzip = 1;
    private const byte FlagAes = 2;
    private const int SaltSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int Iterations = 100_000;

    /// <summary>
    /// The salt is kept as Base64 text because arrays compare by reference, while a tuple of
    /// strings compares by content.
    /// </summary>
    private static readonly Dictionary<(string password, string salt), byte[]> s_keys = new();

    /// <summary>
    /// Holds exactly the keys of _values; Set and Remove must change both, since Encode looks up
    /// every key listed here.
    /// </summary>
    private readonly List<string> _order = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// Null until the data is first sealed or is decoded from an encrypted file. Keeping it lets
    /// later saves under the same password find their key in s_keys.
    /// </summary>
    internal byte[]? Salt { get; set; }

    public int Count => _order.Count;

    public IReadOnlyList<string> Keys => _order;

    public bool Has(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out object value) => _values.TryGetValue(key, out value!);

    public void Set(string key, object value)
    {
        // An existing key keeps its place: setting a, b, then a again leaves the order a, b.
        if (!_values.ContainsKey(key))
            _order.Add(key);
        _values[key] = value;
    }

    public bool Remove(string key)
    {
        if (!_values.Remove(key))
            return false;
        _order.Remove(key);
        return true;
    }

    public byte[] Encode(SaveSettings settings)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(_order.Count);
            foreach (var key in _order)
            {
                w.Write(key);
                // The byte before each value is its type tag; Decode's switch must use the same
                // numbers.
                switch (_values[key])
                {
                    case double d:
                        w.Write((byte)1);
                        w.Write(d);
                        break;
                    case string s:
                        w.Write((byte)2);
                        w.Write(s);
                        break;
                    case byte[] b:
                        w.Write((byte)3);
                        w.Write(b.Length);
                        w.Write(b);
                        break;
                }
            }
        }
        var payload = body.ToArray();
        byte flags = 0;
        // Compression has to come before sealing, because encrypted bytes hardly compress.
        if (settings.compressionType == SaveCompression.Gzip)
        {
            flags |= FlagGzip;
            using var gz = new MemoryStream();
            // The gzip stream writes its last block and trailer when disposed, so this using must
            // end before gz is copied.
            using (var z = new GZipStream(gz, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(payload);
            payload = gz.ToArray();
        }
        if (settings.encryptionType == SaveEncryption.AES)
        {
            flags |= FlagAes;
            payload = Seal(payload, settings.encryptionPassword);
        }
        // The 6 header bytes are four for the signature, one for the version and one for the
        // flags; they stay outside the encryption so Decode can read them first.
        var file = new byte[6 + payload.Length];
        "THSF"u8.CopyTo(file);
        file[4] = Version;
        file[5] = flags;
        payload.CopyTo(file, 6);
        return file;
    }

    public static SaveData Decode(byte[] file, SaveSettings settings, string where)
    {
        // The length test comes first so that the slice and the indexes 4 and 5 are in range.
        if (file.Length < 6 || !file.AsSpan(0, 4).SequenceEqual("THSF"u8) || file[4] != Version)
            throw new SaveFileException($"{where} is not a save file of this format.");
        var flags = file[5];
        var payload = file.AsSpan(6).ToArray();
        byte[]? salt = null;
        if ((flags & FlagAes) != 0)
        {
            if (settings.encryptionType != SaveEncryption.AES)
                throw new SaveFileException($"{where} is encrypted; its settings need AES encryption and the password.");
            (payload, salt) = Open(payload, settings.encryptionPassword, where);
        }
        else if (settings.encryptionType == SaveEncryption.AES)
        {
            throw new SaveFileException($"{where} is not encrypted, but its settings ask for AES encryption.");
        }
        // Only the flag decides here, so a compressed file still loads after the compression
        // setting is changed.
        if ((flags & FlagGzip) != 0)
        {
            try
            {
                using var z = new GZipStream(new MemoryStream(payload), CompressionMode.Decompress);
                using var ms = new MemoryStream();
                z.CopyTo(ms);
                payload = ms.ToArray();
            }
            catch (InvalidDataException e)
            {
                throw new SaveFileException($"{where} is damaged (its compressed data does not unpack).", e);
            }
        }
        var data = new SaveData { Salt = salt };
        try
        {
            using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
            var n = r.ReadInt32();
            if (n < 0)
                throw new InvalidDataException("negative count");
            for (var i = 0; i < n; i++)
            {
                var key = r.ReadString();
                // A negative array length makes ReadBytes throw an ArgumentException subclass,
                // which the catch below reports as damage.
                object value = r.ReadByte() switch
                {
                    1 => r.ReadDouble(),
                    2 => r.ReadString(),
                    3 => r.ReadBytes(r.ReadInt32()),
                    var t => throw new InvalidDataException("unknown value type " + t),
                };
                data.Set(key, value);
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException)
        {
            throw new SaveFileException($"{where} is damaged ({e.Message}).", e);
        }
        return data;
    }

    private byte[] Seal(byte[] plain, string password)
    {
        // Made once per instance, then reused on each later save.
        Salt ??= RandomNumberGenerator.GetBytes(SaltSize);
        var key = KeyOf(password, Salt);
        // The key repeats while password and salt stay the same, and GCM needs a different nonce
        // for each message under one key.
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var cipher = new byte[plain.Length];
        var tag = new byte[TagSize];
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, cipher, tag);
        // Salt is at 0, nonce at 16, tag at 28 and ciphertext from 44, so 100 plain bytes become
        // 144. Open slices by the same offsets.
        var result = new byte[SaltSize + NonceSize + TagSize + cipher.Length];
        Salt.CopyTo(result, 0);
        nonce.CopyTo(result, SaltSize);
        tag.CopyTo(result, SaltSize + NonceSize);
        cipher.CopyTo(result, SaltSize + NonceSize + TagSize);
        return result;
    }

    private static (byte[] plain, byte[] salt) Open(byte[] sealedData, string password, string where)
    {
        // Exactly 44 bytes passes and means an empty ciphertext.
        if (sealedData.Length < SaltSize + NonceSize + TagSize)
            throw new SaveFileException($"{where} is damaged (too short for an encrypted save file).");
        var salt = sealedData.AsSpan(0, SaltSize).ToArray();
        var nonce = sealedData.AsSpan(SaltSize, NonceSize);
        var tag = sealedData.AsSpan(SaltSize + NonceSize, TagSize);
        var cipher = sealedData.AsSpan(SaltSize + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(KeyOf(password, salt), TagSize);
            aes.Decrypt(nonce, cipher, tag, plain);
        }
        catch (AuthenticationTagMismatchException e)
        {
            // A wrong password yields a different key, so it fails the same tag check as altered
            // bytes do; the two cannot be told apart.
            throw new SaveFileException($"{where} could not be decrypted: the password is wrong or the file is damaged.", e);
        }
        return (plain, salt);
    }

    // Deriving a key is slow by design; a process derives each password and salt once.
    private static byte[] KeyOf(string password, byte[] salt)
    {
        var id = (password ?? string.Empty, Convert.ToBase64String(salt));
        // The lock is held during the derivation too, so a second caller wanting the same key
        // waits and then finds it cached.
        lock (s_keys)
        {
            if (!s_keys.TryGetValue(id, out var key))
                s_keys[id] = key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(id.Item1), salt, Iterations, HashAlgorithmName.SHA256, 32);
            // This is the cached array itself, so callers must not modify it.
            return key;
        }
    }
}
