using Brindle.Engine.Core;

namespace Brindle.Game.Bots;

/// <summary>
/// The bot-filling settings of a client, in its local preferences: whether rooms are filled with bots
/// ("BotFill", on by default) and how many players a room level should have when its wait ends
/// ("BotFillCount", 6 by default).
/// </summary>
public static class BotFill
{
    public const string OnKey = "BotFill";
    public const string CountKey = "BotFillCount";
    public const int DefaultCount = 6;

    public static bool IsOn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.LocalPreferences.GetBool(OnKey, true);
    }

    public static void SetOn(World world, bool on)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.LocalPreferences.SetBool(OnKey, on);
        world.Log.Info("Bot filling " + (on ? "on" : "off"));
    }

    /// <summary>The players a room should reach, 1 to 32.</summary>
    public static int Count(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Math.Clamp(world.LocalPreferences.GetInt(CountKey, DefaultCount), 1, 32);
    }
}
