namespace Brindle.Backend.Client.Models;

/// <summary>Runs a server-side entity function for the caller's own entity.</summary>
public sealed record RunEntityFunctionRequest(EntityKey? Entity, string FunctionName, System.Text.Json.JsonElement? FunctionParameter, bool GenerateStreamEvent = false);
