using System.Text;

namespace Brindle.Game.NimbicCore;

/// <summary>One failed call of the own server: endpoint, HTTP code and status, error code, message and per-field details.</summary>
public sealed class NimbicCoreError
{
    [ThreadStatic] private static StringBuilder? t_reportBuilder;

    public string ApiEndpoint { get; set; } = string.Empty;

    public int HttpCode { get; set; }

    public string HttpStatus { get; set; } = string.Empty;

    public NimbicCoreErrorCode Error { get; set; }

    public string ErrorMessage { get; set; } = string.Empty;

    public Dictionary<string, List<string>>? ErrorDetails { get; set; }

    public object? CustomData { get; set; }

    /// <summary>"{endpoint} BackendError({code name}, {message}, {http code} {status}" then ")" or " - Details: ... )".</summary>
    public override string ToString()
    {
        var details = new StringBuilder();
        if (ErrorDetails is not null)
        {
            foreach (var (key, messages) in ErrorDetails)
            {
                details.Append(key).Append(": ");
                if (messages is not null) details.AppendJoin(", ", messages);
                details.Append(" | ");
            }
        }
        var head = string.Format("{0} BackendError({1}, {2}, {3} {4}", ApiEndpoint, Error, ErrorMessage, HttpCode, HttpStatus);
        return details.Length == 0 ? head + ")" : head + " - Details: " + details + ")";
    }

    /// <summary>A multi-line report: the message (or HTTP code, status and error name when there is none), then one line per detail.</summary>
    public string GenerateErrorReport()
    {
        var sb = t_reportBuilder ??= new StringBuilder();
        sb.Clear();
        sb.Append(ApiEndpoint).Append(": ");
        if (string.IsNullOrEmpty(ErrorMessage))
            sb.Append("Http Code: ").Append(HttpCode).Append("\nHttp Status: ").Append(HttpStatus).Append("\nError: ").Append(Error).Append('\n');
        else
            sb.Append(ErrorMessage);
        if (ErrorDetails is not null)
        {
            foreach (var (key, messages) in ErrorDetails)
            {
                if (messages is null) continue;
                foreach (var m in messages) sb.Append('\n').Append(key).Append(": ").Append(m);
            }
        }
        var text = sb.ToString();
        sb.Clear();
        return text;
    }
}
