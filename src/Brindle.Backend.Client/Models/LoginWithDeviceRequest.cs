namespace Brindle.Backend.Client.Models;

/// <summary>Logs in by the device's unique id.</summary>
public sealed record LoginWithDeviceRequest(string? DeviceModel, string DeviceId, bool CreateAccount, string? TitleId);
