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

    /// <summary>Logins per second per client address, sustained; 0 disables the limit.</summary>
    public int LoginRatePerSecond { get; set; } = 20;

    /// <summary>Logins one client address may make at once before the rate applies.</summary>
    public int LoginBurst { get; set; } = 40;

    /// <summary>Calls per second per account, sustained; 0 disables the limit.</summary>
    public int CallRatePerSecond { get; set; } = 30;

    /// <summary>Calls one account may make at once before the rate applies.</summary>
    public int CallBurst { get; set; } = 60;

    /// <summary>Refused session tickets per second per client address; past it the address's calls are refused (429) without a database read. 0 disables.</summary>
    public int BadTicketRatePerSecond { get; set; } = 5;

    public int BadTicketBurst { get; set; } = 20;

    /// <summary>Admin calls per second per client address (with the right key); 0 disables the limit.</summary>
    public int AdminRatePerSecond { get; set; } = 20;

    public int AdminBurst { get; set; } = 40;

    /// <summary>Wrong admin keys per second per client address; past it further wrong keys are refused (429), the right key still works. 0 disables.</summary>
    public int BadAdminKeyRatePerSecond { get; set; } = 1;

    public int BadAdminKeyBurst { get; set; } = 10;

    /// <summary>Live sessions one account keeps; a login past it ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; set; } = 10;

    /// <summary>Path prefix of the own account server's form endpoints; empty serves them at the root.</summary>
    public string AccountServerPathBase { get; set; } = "";

    /// <summary>Starting "GM" of a new account on the own account server.</summary>
    public int AccountServerStartGm { get; set; }

    /// <summary>This process's name in the dashboard, the refusals and the logs; default the host name and process id.</summary>
    public string InstanceName { get; set; } = $"{Environment.MachineName}:{Environment.ProcessId}";

    /// <summary>Key the room servers of the region present (header "X-Room-Server-Key") to register in the directory; null disables the directory.</summary>
    public string? RoomServerKey { get; set; }

    /// <summary>How long a room server stays in the directory after its last report; past it the server and its rooms drop out.</summary>
    public TimeSpan DirectoryTimeToLive { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Largest report a room server may send (its rooms), bytes.</summary>
    public long MaxDirectoryReportBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Life time of a dashboard login.</summary>
    public TimeSpan DashboardSessionLifetime { get; set; } = TimeSpan.FromHours(8);

    /// <summary>Room property that the dashboard shows as the level, and the one it shows as the match state.</summary>
    public string DashboardLevelKey { get; set; } = "cL";

    public string DashboardStateKey { get; set; } = "GmsK";

    /// <summary>Names of the match states by value, comma-separated, shown for <see cref="DashboardStateKey"/>.</summary>
    public string DashboardStateNames { get; set; } = "Starting,Playing,FinishRound,Winner";

    /// <summary>Addresses of proxies trusted to name the client (X-Forwarded-For), comma-separated; loopback is always trusted.</summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Resolved SQLite path.</summary>
    public string ResolveDatabasePath() => DatabasePath is { Length: > 0 } p
        ? p
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Brindle", "backend.db");

    /// <summary>Resolved content folder.</summary>
    public string ResolveContentDirectory() => ContentDirectory is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "Data");
}
