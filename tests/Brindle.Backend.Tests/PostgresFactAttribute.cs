namespace Brindle.Backend.Tests;

/// <summary>A test that needs the PostgreSQL server named by BRINDLE_TEST_POSTGRES; skipped with the reason when none is set.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "BRINDLE_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"No PostgreSQL server: set {Variable} to a connection string (.ci/postgres.sh starts one).";
    }
}
