namespace Brindle.Backend;

/// <summary>
/// Settings of the back-end, bound from the configuration section "Backend" (command line, environment
/// "Backend__X", appsettings) or given in code to <see cref="BackendHost"/>. Secrets (keys, connection strings)
/// only come from here; there are no built-in values for them.
/// </summary>
public sealed class BackendOptions
{
    /// <summary>SQLite file; default "Brindle/backend.db" in the user's local data folder. Ignored when <see cref="PostgresConnectionString"/> is set.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>SQLite "synchronous" level: NORMAL (default) or FULL.</summary>
    public string SqliteSynchronous { get; set; } = "NORMAL";

    /// <summary>Folder of the content data files; default the "Data" folder beside the back-end's assembly.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Title id logins must name; null accepts any (or none).</summary>
    public string? TitleId { get; set; }

    /// <summary>Base64 public key (SubjectPublicKeyInfo, ECDSA P-256) of the in-app store that signs receipts.</summary>
    public string? StorePublicKey { get; set; }

    /// <summary>Base64 public key (SubjectPublicKeyInfo, ECDSA P-256) of the platform sign-in that signs server auth codes.</summary>
    public string? SignInPublicKey { get; set; }

    /// <summary>Base64 private key (PKCS#8, ECDSA P-256) that signs outfit proofs; null makes a new key for each run.</summary>
    public string? OutfitSigningKey { get; set; }

    /// <summary>Key of the administrative endpoints (header "X-Admin-Key"); null disables them.</summary>
    public string? AdminKey { get; set; }

    /// <summary>Life time of a session ticket.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Largest accepted request body in bytes.</summary>
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Logins per second per client address (token bucket; burst is twice the rate); 0 disables the limit.</summary>
    public int LoginRatePerSecond { get; set; } = 20;

    /// <summary>Calls per second per account (token bucket; burst is twice the rate); 0 disables the limit.</summary>
    public int CallRatePerSecond { get; set; } = 30;

    /// <summary>Path prefix of the own account server's form endpoints; empty serves them at the root.</summary>
    public string AccountServerPathBase { get; set; } = "";

    /// <summary>Starting "GM" of a new account on the own account server.</summary>
    public int AccountServerStartGm { get; set; }

    /// <summary>Resolved SQLite path.</summary>
    public string ResolveDatabasePath() => DatabasePath is { Length: > 0 } p
        ? p
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Brindle", "backend.db");

    /// <summary>Resolved content folder.</summary>
    public string ResolveContentDirectory() => ContentDirectory is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "Data");
}
