namespace Brindle.Backend.Client.Models;

/// <summary>
/// The envelope of every answer: <see cref="Code"/> and <see cref="Status"/> are the HTTP code and status;
/// on success <see cref="Data"/> holds the result, on failure the error fields are set.
/// </summary>
public sealed record ApiResponse<T>(
    int Code,
    string Status,
    T? Data = default,
    int? ErrorCode = null,
    string? Error = null,
    string? ErrorMessage = null,
    Dictionary<string, List<string>>? ErrorDetails = null);
