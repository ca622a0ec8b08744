namespace Brindle.Backend.Storage;

/// <summary>Another call with the same request id made its change first; this one's transaction was rolled back.</summary>
internal sealed class DuplicateRequestException() : Exception("request id already used");
