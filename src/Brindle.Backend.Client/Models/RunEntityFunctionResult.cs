namespace Brindle.Backend.Client.Models;

/// <summary>An entity function's result; a result above the size limit is dropped and flagged.</summary>
public sealed record RunEntityFunctionResult(string FunctionName, long ExecutionTimeMilliseconds, System.Text.Json.JsonElement? FunctionResult, bool FunctionResultTooLarge);
