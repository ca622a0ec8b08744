/*
 * Covers the keys behind receipts and sign-in codes: how an installation stores them on disk, and
 * how a back-end behaves when its public key settings are missing or malformed. A missing key lets
 * it start and refuse what it cannot check, while a malformed one stops the start.
 */
using Brindle.Backend.Client;
using Brindle.Backend.Client.Models;
using Brindle.Platform.Signing;

namespace Brindle.Backend.Tests;

public sealed class PlatformSigningTests
{
    [Fact]
    public void Installation_keys_are_made_once_kept_and_replaced_when_corrupt()
    {
        var dir = Directory.CreateTempSubdirectory("brindle-keys-").FullName;
        try
        {
            string store, signIn;
            // Only the public halves are kept for comparison; the later loads have to find the
            // same keys in the directory.
            using (var first = InstallationKeys.LoadOrCreate(dir)) { store = first.Store.PublicKeyBase64; signIn = first.SignIn.PublicKeyBase64; }
            Assert.NotEqual(store, signIn);
            using (var again = InstallationKeys.LoadOrCreate(dir))
            {
                Assert.Equal(store, again.Store.PublicKeyBase64);
                Assert.Equal(signIn, again.SignIn.PublicKeyBase64);
            }
            var path = Path.Combine(dir, InstallationKeys.StoreKeyFile);
            // Only the owner may read or write the private key. Unix file modes cannot be read on
            // Windows, hence the condition.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // Spoils one of the two key files. The other key must survive, and the unreadable file
            // has to remain under a .corrupt name.
            File.WriteAllText(path, "garbage");
            using var replaced = InstallationKeys.LoadOrCreate(dir);
            Assert.NotEqual(store, replaced.Store.PublicKeyBase64);
            Assert.Equal(signIn, replaced.SignIn.PublicKeyBase64);
            Assert.True(File.Exists(path + ".corrupt"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Without_public_keys_in_the_settings_receipts_and_auth_codes_are_refused()
    {
        await using var b = await TestBackend.StartAsync(o => { o.StorePublicKey = null; o.SignInPublicKey = null; });
        var (client, _) = await b.NewPlayerAsync();
        var receipt = b.Store.CreateReceipt("money_crystal_1lvl");
        // The receipt may be good: the server's own fault, so the client keeps the purchase to hand over again.
        await Calls.Fails<ReceiptResult>(BackendErrorCode.UnknownError, (ok, e) =>
            client.ValidatePlayReceipt(new ValidatePlayReceiptRequest("USD", receipt.PurchaseJson, receipt.Signature), ok, e));
        // The same kind of missing setting counts as an invalid code here, unlike the receipt
        // above, because a player can simply sign in for a new code.
        await Calls.Fails<LoginResult>(BackendErrorCode.AuthCodeInvalid, (ok, e) =>
            client.LoginWithServerAuthCode(new LoginWithServerAuthCodeRequest(b.SignIn.Issue("p"), true, null), ok, e));
    }

    [Fact]
    public async Task A_malformed_public_key_setting_stops_the_start()
    {
        await Assert.ThrowsAsync<InvalidOperationException>(() => TestBackend.StartAsync(o => o.StorePublicKey = "not-a-key"));
    }
}
