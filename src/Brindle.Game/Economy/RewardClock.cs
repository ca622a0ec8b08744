using Brindle.Engine.Core;

namespace Brindle.Game.Economy;

/// <summary>
/// The reward clocks' time: whole minutes and whole hours (cut towards zero) from 2022-01-01 00:00 in universal
/// time to now. The time source is the computer's clock unless a test sets another. One per World (<see cref="Of"/>).
/// </summary>
public sealed class RewardClock
{
    public static readonly DateTimeOffset Epoch = new(2022, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private RewardClock()
    {
    }

    public TimeProvider Time { get; set; } = TimeProvider.System;

    public static RewardClock Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(() => new RewardClock());
    }

    public int Minutes => Whole((Time.GetUtcNow() - Epoch).TotalMinutes);

    public int Hours => Whole((Time.GetUtcNow() - Epoch).TotalHours);

    private static int Whole(double value) => (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
}
