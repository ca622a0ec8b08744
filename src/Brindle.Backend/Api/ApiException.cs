using Brindle.Backend.Client;

namespace Brindle.Backend.Api;

/// <summary>A call refused with one of the error codes; it becomes the error answer of the call.</summary>
internal sealed class ApiException(BackendErrorCode code, string message, Dictionary<string, List<string>>? details = null) : Exception(message)
{
    public BackendErrorCode Code { get; } = code;
    public Dictionary<string, List<string>>? Details { get; } = details;

    public static ApiException Invalid(string field, string problem) =>
        new(BackendErrorCode.InvalidParams, $"Invalid {field}: {problem}", new() { [field] = [problem] });
}
