namespace Brindle.Backend.Client.Models;

/// <summary>Links the platform sign-in account to the current account; with force link a link held by another account moves here.</summary>
public sealed record LinkPlatformAccountRequest(string ServerAuthCode, bool ForceLink);
