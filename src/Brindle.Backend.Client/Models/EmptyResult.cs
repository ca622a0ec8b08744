namespace Brindle.Backend.Client.Models;

/// <summary>An answer without content.</summary>
public sealed record EmptyResult;
