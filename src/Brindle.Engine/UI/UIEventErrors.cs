/*
 * Logs an exception thrown by a listener to the current World, or to standard error when there is
 * none.
 */
using Brindle.Engine.Core;

namespace Brindle.Engine.UI;

internal static class UIEventErrors
{
    public static void Report(Exception ex)
    {
        var world = World.CurrentOrNull;
        if (world is not null) world.Log.Error("Exception in an interface listener", ex);
        else Console.Error.WriteLine($"[Error] Exception in an interface listener: {ex}");
    }
}
