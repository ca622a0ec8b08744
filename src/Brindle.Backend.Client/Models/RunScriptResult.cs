namespace Brindle.Backend.Client.Models;

/// <summary>A script function's JSON result.</summary>
public sealed record RunScriptResult(string FunctionName, System.Text.Json.JsonElement? FunctionResult, long ExecutionTimeMilliseconds);
