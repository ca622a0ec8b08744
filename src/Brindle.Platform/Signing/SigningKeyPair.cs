using System.Security.Cryptography;

namespace Brindle.Platform.Signing;

/// <summary>
/// An ECDSA P-256 key pair. Signatures are SHA-256, IEEE P1363 format, base64; the public key travels as base64
/// SubjectPublicKeyInfo (what the back-end's settings take). Thread-safe.
/// </summary>
public sealed class SigningKeyPair : IDisposable
{
    private readonly ECDsa _key;
    private readonly object _gate = new();

    private SigningKeyPair(ECDsa key) => _key = key;

    public static SigningKeyPair Generate() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>Loads a private key written by <see cref="PrivateKeyBase64"/>.</summary>
    public static SigningKeyPair FromPrivateKey(string pkcs8Base64)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(pkcs8Base64.Trim()), out _);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        return new SigningKeyPair(key);
    }

    /// <summary>The private key, base64 PKCS#8. Keep it out of logs and settings files others read.</summary>
    public string PrivateKeyBase64 { get { lock (_gate) return Convert.ToBase64String(_key.ExportPkcs8PrivateKey()); } }

    public string PublicKeyBase64 { get { lock (_gate) return Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()); } }

    public string Sign(ReadOnlySpan<byte> data)
    {
        lock (_gate) return Convert.ToBase64String(_key.SignData(data, HashAlgorithmName.SHA256));
    }

    public void Dispose() => _key.Dispose();
}
