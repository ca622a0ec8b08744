namespace Brindle.Backend.Client.Models;

/// <summary>Asks the back-end to vouch for the worn items of the caller in one room seat (room name and actor number).</summary>
public sealed record OutfitProofRequest(string RoomName, int Actor, List<string> ItemIds);
