namespace Brindle.Platform.Signing;

/// <summary>
/// The signing keys of one installation: the in-app store's and the platform sign-in's. Made on first use and
/// kept as files in the given folder (owner-only where the file system allows); their public halves go to the
/// back-end's settings. Not thread-safe while loading; the loaded pairs are.
/// </summary>
public sealed class InstallationKeys : IDisposable
{
    public const string StoreKeyFile = "store-signing.key";
    public const string SignInKeyFile = "signin-signing.key";

    private InstallationKeys(SigningKeyPair store, SigningKeyPair signIn)
    {
        Store = store;
        SignIn = signIn;
    }

    public SigningKeyPair Store { get; }
    public SigningKeyPair SignIn { get; }

    public static InstallationKeys LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        return new InstallationKeys(LoadOrCreateKey(Path.Combine(folder, StoreKeyFile)), LoadOrCreateKey(Path.Combine(folder, SignInKeyFile)));
    }

    private static SigningKeyPair LoadOrCreateKey(string path)
    {
        if (File.Exists(path))
        {
            try
            {
                return SigningKeyPair.FromPrivateKey(File.ReadAllText(path));
            }
            catch (Exception ex) when (ex is FormatException or System.Security.Cryptography.CryptographicException)
            {
                File.Move(path, path + ".corrupt", overwrite: true);
            }
        }
        var key = SigningKeyPair.Generate();
        var temp = path + ".tmp";
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var w = new StreamWriter(f);
            w.Write(key.PrivateKeyBase64);
        }
        File.Move(temp, path, overwrite: true);
        return key;
    }

    public void Dispose()
    {
        Store.Dispose();
        SignIn.Dispose();
    }
}
