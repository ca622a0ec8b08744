using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Client;

/// <summary>
/// The text form of an outfit proof, "KEYID.CLAIMS.SIGNATURE": the id of the signing key, the claims as JSON and
/// their ECDSA P-256 / SHA-256 signature (IEEE P1363), both base64url. The back-end signs; any client holding the
/// public key checks a proof without asking the back-end. Stateless and thread-safe.
/// </summary>
public static class OutfitProof
{
    /// <summary>Longest proof text accepted, in characters.</summary>
    public const int MaxLength = 2048;

    /// <summary>The id of a public key: the first 8 bytes of the SHA-256 of its SubjectPublicKeyInfo, in hexadecimal.</summary>
    public static string KeyId(ReadOnlySpan<byte> subjectPublicKeyInfo) => Convert.ToHexString(SHA256.HashData(subjectPublicKeyInfo)[..8]);

    /// <summary>Signs <paramref name="claims"/> with <paramref name="key"/>, whose public half has the id <paramref name="keyId"/>.</summary>
    public static string Create(OutfitClaims claims, ECDsa key, string keyId)
    {
        ArgumentNullException.ThrowIfNull(claims);
        ArgumentNullException.ThrowIfNull(key);
        var body = JsonSerializer.SerializeToUtf8Bytes(claims, BackendJson.Options);
        var signature = key.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return keyId + "." + Base64Url(body) + "." + Base64Url(signature);
    }

    /// <summary>The key id a proof names, or null when the text is not a proof.</summary>
    public static string? KeyIdOf(string? proof)
    {
        if (proof is null || proof.Length > MaxLength) return null;
        int dot = proof.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? proof[..dot] : null;
    }

    /// <summary>
    /// The claims of <paramref name="proof"/> when its signature holds for <paramref name="key"/>; null for any
    /// malformed, foreign or forged text. Expiry and seat are the caller's to check.
    /// </summary>
    public static OutfitClaims? Verify(string? proof, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (proof is null || proof.Length > MaxLength) return null;
        var parts = proof.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            var body = FromBase64Url(parts[1]);
            var signature = FromBase64Url(parts[2]);
            if (!key.VerifyData(body, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)) return null;
            return JsonSerializer.Deserialize<OutfitClaims>(body, BackendJson.Options);
        }
        catch (Exception ex) when (ex is FormatException or JsonException or CryptographicException)
        {
            return null;
        }
    }

    private static string Base64Url(byte[] data) => Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
