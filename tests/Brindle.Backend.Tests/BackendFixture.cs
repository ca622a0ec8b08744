namespace Brindle.Backend.Tests;

/// <summary>One back-end shared by the tests of a class; each test makes its own accounts.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public TestBackend Backend { get; private set; } = null!;

    public async Task InitializeAsync() => Backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await Backend.DisposeAsync();
}
