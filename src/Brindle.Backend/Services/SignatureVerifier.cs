/*
 * Verifies signatures made by two outside signers, each with its own public key. The constructor
 * imports both keys; a missing one is logged and leaves its field null, while an unreadable one
 * stops construction. VerifyStore and VerifySignIn both end in Verify, which answers false for a
 * missing key, a malformed signature or a mismatch.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brindle.Backend.Services;

/// <summary>
/// Checks ECDSA P-256 / SHA-256 signatures (IEEE P1363 format, base64) of the store's receipts and of the platform
/// sign-in's auth codes against the public keys from the settings. Thread-safe.
/// </summary>
internal sealed class SignatureVerifier : IDisposable
{
    private readonly ECDsa? _store;
    private readonly ECDsa? _signIn;
    /// <summary>
    /// One lock serves both keys, so a store check and a sign-in check wait for each other.
    /// </summary>
    private readonly object _gate = new();

    public SignatureVerifier(BackendOptions options, ILogger<SignatureVerifier> log)
    {
        _store = Import(options.StorePublicKey, "store", log);
        _signIn = Import(options.SignInPublicKey, "sign-in", log);
    }

    /// <summary>
    /// Lets a caller tell a missing key from a bad signature, since VerifyStore returns false for
    /// both.
    /// </summary>
    public bool StoreConfigured => _store is not null;
    public bool SignInConfigured => _signIn is not null;

    private static ECDsa? Import(string? key, string what, ILogger log)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            log.LogWarning("No {What} public key is set: its signatures are refused", what);
            return null;
        }
        try
        {
            var ec = ECDsa.Create();
            ec.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key.Trim()), out _);
            return ec;
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            throw new InvalidOperationException($"The {what} public key setting is not a base64 SubjectPublicKeyInfo: {ex.Message}");
        }
    }

    /// <summary>
    /// The signature covers the UTF-8 bytes of the text, so data must be passed exactly as
    /// received; parsing and re-serializing it first would break the check.
    /// </summary>
    public bool VerifyStore(string data, string signature) => Verify(_store, Encoding.UTF8.GetBytes(data), signature);

    public bool VerifySignIn(ReadOnlySpan<byte> data, string signature) => Verify(_signIn, data, signature);

    private bool Verify(ECDsa? key, ReadOnlySpan<byte> data, string signature)
    {
        if (key is null) return false;
        byte[] sig;
        // The signature comes from the caller, so broken base64 counts as a failed check and not
        // as a server error.
        try { sig = DecodeBase64(signature); }
        catch (FormatException) { return false; }
        lock (_gate) return key.VerifyData(data, sig, HashAlgorithmName.SHA256);
    }

    /// <summary>Decodes standard or URL-safe base64, with or without padding.</summary>
    public static byte[] DecodeBase64(string s)
    {
        var t = s.Trim().Replace('-', '+').Replace('_', '/');
        // Restores stripped padding: 86 characters leave remainder 2 and get two '=', while 88
        // leave 0, and the outer % 4 turns the resulting 4 into none. A remainder of 1 is not
        // valid base64 and makes the next line throw FormatException.
        t = t.PadRight(t.Length + (4 - t.Length % 4) % 4, '=');
        return Convert.FromBase64String(t);
    }

    public void Dispose()
    {
        _store?.Dispose();
        _signIn?.Dispose();
    }
}
