/*
 * Checks how a world's frame rate settings treat numbers out of range: a stored preference is
 * ignored and the target stays at 60, while a value assigned directly is clamped to the nearest
 * limit.
 */
using Brindle.Engine.Core;
using Brindle.TestSupport;

namespace Brindle.Engine.Tests.Core;

public sealed class FrameRateTests : IDisposable
{
    private readonly TestWorlds _worlds = new();

    public void Dispose() => _worlds.Dispose();

    [Theory]
    [InlineData(null, false, 60)]
    [InlineData(144, true, 144)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 60)]
    [InlineData(-30, false, 60)]
    [InlineData(5000, false, 60)]
    public void Only_a_stored_rate_in_range_is_taken(int? stored, bool taken, int target)
    {
        var world = _worlds.Create();
        if (stored is { } value) world.LocalPreferences.SetInt(FrameRate.PreferenceKey, value);
        var rate = FrameRate.Of(world);
        // The result tells whether the stored number was taken, so it is also false for null,
        // where the key was never written.
        Assert.Equal(taken, rate.ApplyPreference(world.LocalPreferences));
        Assert.Equal(target, rate.Target);
    }

    [Fact]
    public void Rates_are_kept_within_range()
    {
        var world = _worlds.Create();
        var rate = FrameRate.Of(world);
        Assert.Same(rate, FrameRate.Of(world));
        rate.Target = 0;
        rate.Background = 100_000;
        Assert.Equal((1, FrameRate.MaxTarget), (rate.Target, rate.Background));
    }
}
