namespace Brindle.Backend.Client.Directory;

/// <summary>The directory's answer to a report: the region's live servers (the reporter among them) and what the others hold.</summary>
public sealed record RegionView(IReadOnlyList<RegionServer> Servers, IReadOnlyList<RegionRoom> Rooms, IReadOnlyList<RegionCounts> Counts);
