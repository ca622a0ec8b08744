using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brindle.Platform.Signing;

namespace Brindle.Platform.SignIn;

/// <summary>
/// The platform sign-in's signing side: issues one-time server auth codes "payload.signature" (both base64url),
/// the payload naming the signed-in player, valid for <see cref="Lifetime"/>. Thread-safe.
/// </summary>
public sealed class ServerAuthCodeIssuer(SigningKeyPair key, TimeProvider? time = null)
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    public static TimeSpan Lifetime => TimeSpan.FromMinutes(5);

    public string Issue(string playerId, string? email = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        var now = _time.GetUtcNow().ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new
        {
            PlayerId = playerId,
            Email = email,
            IssuedAt = now,
            ExpiresAt = now + (long)Lifetime.TotalSeconds,
            Nonce = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
        });
        var signature = Convert.FromBase64String(key.Sign(payload));
        return Base64Url(payload) + "." + Base64Url(signature);
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
