namespace Brindle.Backend.Client.Directory;

/// <summary>A live room server of the region, as the directory lists it.</summary>
public sealed record RegionServer(string Id, string Address, int Port, int Capacity, int Connections);
