namespace Brindle.Realtime.Server;

/// <summary>An application id and version: the two fields compare apart, so no pair of strings can stand for another.</summary>
internal readonly record struct RealmKey(string AppId, string AppVersion);
