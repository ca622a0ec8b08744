using System.Diagnostics;

namespace Brindle.Realtime.Bench;

/// <summary>A server (ours or the bare relay) in a child process, so its CPU time can be measured on its own.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    public ServerProcess(string kind, double flushMs = 0, string? cores = null)
    {
        var start = Cores.ServerStart(cores);
        start.ArgumentList.Add("serve");
        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(flushMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _process = Process.Start(start)!;
        var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("server process ended");
        Port = int.Parse(line.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    /// <summary>The server's resident memory (VmRSS), bytes; 0 where /proc is missing.</summary>
    public long ResidentBytes
    {
        get
        {
            var status = $"/proc/{_process.Id}/status";
            if (!File.Exists(status))
            {
                return 0;
            }

            var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
    }

    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Has the server run a full collection now, and waits until it has.</summary>
    public void Settle()
    {
        _process.StandardInput.WriteLine("settle");
        _process.StandardInput.Flush();
        while (_process.StandardOutput.ReadLine() is { } line && line != "settled")
        {
        }
    }

    /// <summary>Ends the server and returns what it printed last (its own figures).</summary>
    public string Finish()
    {
        _process.StandardInput.Close();
        return _process.StandardOutput.ReadToEnd().Trim();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.Close();
            }

            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}
