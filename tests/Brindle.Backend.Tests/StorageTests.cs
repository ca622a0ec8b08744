/*
 * Binds the shared storage scenarios to test methods, once for SQLite and once for PostgreSQL. A
 * new scenario needs a line in both classes, or one engine goes untested.
 */
namespace Brindle.Backend.Tests;

public sealed class SqliteStorageTests
{
    /// <summary>
    /// Gives each scenario its own back-end, disposed even when it fails, so balances and clock
    /// changes do not carry over.
    /// </summary>
    private static async Task Run(Func<TestBackend, Task> scenario)
    {
        await using var b = await TestBackend.StartAsync();
        await scenario(b);
    }

    [Fact] public Task Accounts_purchases_and_user_data() => Run(StorageScenarios.AccountsPurchasesAndUserDataAsync);
    [Fact] public Task Receipts_containers_and_refills() => Run(StorageScenarios.ReceiptsContainersAndRefillsAsync);
    [Fact] public Task Simultaneous_purchases_receipts_and_logins() => Run(StorageScenarios.SimultaneousPurchasesAsync);
    [Fact] public Task Restart_keeps_data_and_schema() => Run(StorageScenarios.RestartKeepsDataAndSchemaAsync);
}

/// <summary>
/// WithPostgresAsync starts the back-end here, since the database must exist before the host and
/// outlive it.
/// </summary>
public sealed class PostgresStorageTests
{
    [PostgresFact] public Task Accounts_purchases_and_user_data() => StorageScenarios.WithPostgresAsync(StorageScenarios.AccountsPurchasesAndUserDataAsync);
    [PostgresFact] public Task Receipts_containers_and_refills() => StorageScenarios.WithPostgresAsync(StorageScenarios.ReceiptsContainersAndRefillsAsync);
    [PostgresFact] public Task Simultaneous_purchases_receipts_and_logins() => StorageScenarios.WithPostgresAsync(StorageScenarios.SimultaneousPurchasesAsync);
    [PostgresFact] public Task Restart_keeps_data_and_schema() => StorageScenarios.WithPostgresAsync(StorageScenarios.RestartKeepsDataAndSchemaAsync);
}
