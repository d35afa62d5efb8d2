using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Ostrik.Addressables;

/// <summary>
/// Signatures of catalogues, which carry the SHA-256 of every bundle: ECDSA P-256 over the SHA-256 of the
/// catalogue's bytes, as Base64 text in a ".sig" file beside the catalogue. The content builder signs with the
/// build's private key; the loader verifies with the public key of its settings file, which ships with the app,
/// so a content network that serves catalogues and their hash files cannot serve code of its own.
/// </summary>
public static class CatalogSignature
{
    public const string FileExtension = ".sig";

    // The largest signature file read: a P-256 signature is 64 bytes, 88 in Base64.
    public const int MaxFileBytes = 1024;

    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The signature file of a catalogue (or of its hash file): the same name with ".sig".</summary>
    public static string PathOf(string catalogPath) => Path.ChangeExtension(catalogPath, FileExtension);

    /// <summary>The signature file's text for <paramref name="catalog"/>.</summary>
    public static string Sign(ReadOnlySpan<byte> catalog, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        return Convert.ToBase64String(privateKey.SignData(catalog, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>Whether <paramref name="signatureFile"/> (the bytes of a ".sig" file) is a signature of <paramref name="catalog"/> by <paramref name="publicKey"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> catalog, ReadOnlySpan<byte> signatureFile, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        Span<byte> signature = stackalloc byte[64];
        var text = Encoding.ASCII.GetString(signatureFile).Trim();
        if (!Convert.TryFromBase64String(text, signature, out var length) || length != signature.Length)
            return false;
        return publicKey.VerifyData(catalog, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The public key as the settings file carries it: Base64 of its SubjectPublicKeyInfo.</summary>
    public static string ExportPublicKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Reads a public key in the settings file's form; throws <see cref="CryptographicException"/> unless it is a P-256 key.</summary>
    public static ECDsa ImportPublicKey(string base64)
    {
        ArgumentNullException.ThrowIfNull(base64);
        var bytes = new byte[base64.Length];
        if (!Convert.TryFromBase64String(base64.Trim(), bytes, out var length))
            throw new CryptographicException("the key is not Base64 text");
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(bytes.AsSpan(0, length), out _);
            return RequireP256(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Reads a private key from PEM text ("PRIVATE KEY" or "EC PRIVATE KEY"); throws unless it is a P-256 key.</summary>
    public static ECDsa ImportPrivateKeyPem(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new CryptographicException("no EC private key in PEM form: " + e.Message, e);
        }
        try
        {
            return RequireP256(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static ECDsa RequireP256(ECDsa key)
    {
        if (key.ExportParameters(false).Curve.Oid?.Value != P256Oid)
            throw new CryptographicException("the key is not on the P-256 curve");
        return key;
    }
}
