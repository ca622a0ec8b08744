namespace Brindle.Backend.Client.Models;

/// <summary>The back-end's outfit-signing public key: its id and the base64 SubjectPublicKeyInfo (ECDSA P-256).</summary>
public sealed record OutfitKeyResult(string KeyId, string PublicKey);
