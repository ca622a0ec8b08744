/*
 * Runs the room server DLL from the test output folder through dotnet as a child process that
 * tests reach over loopback UDP. The constructor picks the port, starts the process and begins
 * draining its two output pipes; it returns without waiting for the server to listen. Dispose
 * kills the process if it is still running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Brindle.EndToEnd.Tests;

/// <summary>The room server running as its own process on a free loopback UDP port; stopped on dispose.</summary>
public sealed class RoomServerProcess : IDisposable
{
    private readonly Process _process;

    public RoomServerProcess()
    {
        Port = FreeUdpPort();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Brindle.Realtime.Server.dll"));
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--log-level", "Warning" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the room server did not start");
        // The text is dropped, but the pipes must be read: a redirected pipe that fills up blocks
        // the child's next write.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Port { get; }

    public bool HasExited => _process.HasExited;

    private static int FreeUdpPort()
    {
        // Port 0 lets the system assign a free port; the probe closes on return, which releases it
        // for the server.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}
