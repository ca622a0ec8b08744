using System.Text;

namespace Brindle.Backend.Client;

/// <summary>One failed call: the error code (and its name), message, HTTP code and status, and per-field details.</summary>
public sealed record BackendError(
    int Code,
    string Name,
    string Message,
    int HttpCode,
    string HttpStatus,
    IReadOnlyDictionary<string, IReadOnlyList<string>> Details)
{
    /// <summary>The code as the enumeration, or <see cref="BackendErrorCode.Unknown"/> for a number this client does not know.</summary>
    public BackendErrorCode ErrorCode => Enum.IsDefined(typeof(BackendErrorCode), Code) ? (BackendErrorCode)Code : BackendErrorCode.Unknown;

    /// <summary>Builds an error from a known code with its own name.</summary>
    public static BackendError From(BackendErrorCode code, string message, int httpCode, string httpStatus,
        IReadOnlyDictionary<string, IReadOnlyList<string>>? details = null) =>
        new((int)code, code.ToString(), message, httpCode, httpStatus, details ?? Empty);

    /// <summary>The text callers log: message, HTTP code and status, then one line per detail.</summary>
    public string GenerateErrorReport()
    {
        var sb = new StringBuilder();
        sb.Append(Name).Append(" (").Append(Code).Append("): ").Append(Message);
        sb.Append(" [HTTP ").Append(HttpCode).Append(' ').Append(HttpStatus).Append(']');
        foreach (var (key, messages) in Details)
        {
            foreach (var m in messages)
                sb.Append('\n').Append(key).Append(": ").Append(m);
        }

        return sb.ToString();
    }

    public override string ToString() => GenerateErrorReport();

    private static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> Empty =
        new Dictionary<string, IReadOnlyList<string>>();
}
