namespace Brindle.Backend.Client.Models;

/// <summary>Runs a server-side script function with a JSON parameter object.</summary>
public sealed record RunScriptRequest(string FunctionName, System.Text.Json.JsonElement? FunctionParameter);
