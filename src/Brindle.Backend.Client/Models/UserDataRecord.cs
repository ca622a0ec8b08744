namespace Brindle.Backend.Client.Models;

/// <summary>One user data value.</summary>
public sealed record UserDataRecord(string Value, DateTimeOffset LastUpdated);
