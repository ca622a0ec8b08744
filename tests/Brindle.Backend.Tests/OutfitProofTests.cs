/*
 * Has the back-end sign a proof that an account owns certain items in a given room and actor seat,
 * then verifies it locally with the public key the client fetches. Altered, foreign and malformed
 * proofs must all verify as null.
 */
using System.Security.Cryptography;
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;

namespace Brindle.Backend.Tests;

public sealed class OutfitProofTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private TestBackend B => fixture.Backend;

    /// <summary>
    /// Shapes the request as the pair of callbacks that Calls.Ok and Calls.Fails take, so one
    /// helper serves both outcomes.
    /// </summary>
    private static Action<Action<OutfitProofResult>, Action<BackendError>> Sign(BackendClient c, string room, int actor, params string[] items) =>
        (ok, e) => c.GetOutfitProof(new OutfitProofRequest(room, actor, [.. items]), ok, e);

    [Fact]
    public async Task A_proof_covers_only_owned_items_names_its_seat_and_fails_when_altered()
    {
        var (client, login) = await B.NewPlayerAsync();
        await Calls.Ok<PurchaseItemResult>((ok, e) => client.PurchaseItem(new PurchaseItemRequest("Pell_Hair_1", "GM", 500), ok, e));
        // Asks for an owned item, one not bought, and the owned one again. A single id comes back:
        // the unowned one is left out without an error and the repeat is merged.
        var proof = await Calls.Ok(Sign(client, "room-a", 3, "Pell_Hair_1", "Pell_Mask_2", "Pell_Hair_1"));
        Assert.Equal(["Pell_Hair_1"], proof.ItemIds);

        var key = await Calls.Ok<OutfitKeyResult>((ok, e) => client.GetOutfitKey(ok, e));
        using var ec = ECDsa.Create();
        ec.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key.PublicKey), out _);
        Assert.Equal(key.KeyId, OutfitProof.KeyIdOf(proof.Proof));
        var claims = OutfitProof.Verify(proof.Proof, ec)!;
        Assert.Equal((login.AccountId, "room-a", 3, "Pell_Hair_1"), (claims.Account, claims.Room, claims.Actor, Assert.Single(claims.Items)));
        Assert.Equal(proof.Expires.ToUnixTimeSeconds(), claims.Expires);

        // Any change to the claims, a foreign key or plain junk verifies as nothing.
        var parts = proof.Proof.Split('.');
        // The claims are JSON in the middle part. Only the actor is changed, and the old signature
        // is put back behind it.
        var forged = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1]))).Replace("\"actor\":3", "\"actor\":4", StringComparison.Ordinal);
        string retold = parts[0] + "." + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(forged)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "." + parts[2];
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        foreach (var (text, with) in new[] { (retold, ec), (proof.Proof, other), ("junk", ec), ("a.b.c", ec), (new string('x', 5000), ec) })
            Assert.Null(OutfitProof.Verify(text, with));
    }

    /// <summary>
    /// Each row breaks one half of the seat: an empty room, or actor 0.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("room", 0)]
    public async Task A_request_without_a_seat_is_refused(string room, int actor)
    {
        var (client, _) = await B.NewPlayerAsync();
        await Calls.Fails(BackendErrorCode.InvalidParams, Sign(client, room, actor, "Pell_Hair_1"));
    }

    /// <summary>
    /// Turns base64url back into plain base64. Length 10 gives (4 - 2) % 4 = 2 padding signs;
    /// length 12 gives 4 % 4 = 0.
    /// </summary>
    private static string Pad(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
    }
}
