using Brindle.Engine.Core;

namespace Brindle.Engine.Logging;

/// <summary>
/// Static log accessors for game code: they write to the log of <see cref="World.Current"/>, or to
/// standard error when no World is current.
/// </summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var world = World.CurrentOrNull;
        if (world is not null) world.Log.Write(level, text);
        else Console.Error.WriteLine($"[{WorldLog.LevelName(level)}] {text}");
    }
}
