namespace Brindle.Game.NimbicCore;

/// <summary>Log levels of the library's configuration surface.</summary>
[Flags]
public enum NimbicCoreLogLevel
{
    None = 0,
    Debug = 1,
    Info = 2,
    Warning = 4,
    Error = 8,
    All = 15,
}
