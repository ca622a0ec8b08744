namespace Brindle.Backend.Client.Models;

/// <summary>Logs in by a server auth code of the platform sign-in.</summary>
public sealed record LoginWithServerAuthCodeRequest(string ServerAuthCode, bool CreateAccount, string? TitleId);
