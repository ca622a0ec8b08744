namespace Brindle.EndToEnd.Tests;

/// <summary>The programs of the hosted set that the end-to-end helper does not start itself.</summary>
public partial class ProgramProcess
{
    public static ProgramProcess Proxy(params string[] args) => new("Brindle.Proxy.dll", args, null, null);

    public static ProgramProcess Game(params string[] args) => new("Brindle.Game.dll", args, null, null);
}
