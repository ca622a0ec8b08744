namespace Brindle.Backend.Storage;

/// <summary>The storage engines the back-end runs on.</summary>
public enum DatabaseProvider
{
    Sqlite,
    Postgres,
}
