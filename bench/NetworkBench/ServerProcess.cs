/*
 * Runs the echo server as a second copy of this program and tells the parent which port it listens
 * on. Start launches the child with a mode and a "stable" or "plain" argument, then blocks until
 * the child prints its port line. Standard input serves as the stop signal: Dispose closes it, the
 * child's read ends, and ServeAsync disposes its server and returns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace NetworkBench;

/// <summary>The game server in a child process of this program, so its work and allocations stay out of the measurements.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public static ServerProcess Start(bool stable, bool webSocket = false)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("The path of this program is unknown.");
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, so the program's assembly has
        // to be its first argument.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        // The entry point picks a serving mode only when it gets exactly two arguments, this one
        // and the next.
        info.ArgumentList.Add(webSocket ? "--serve-ws" : "--serve");
        info.ArgumentList.Add(stable ? "stable" : "plain");
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server process did not start.");
        // Blocks until the child writes a line; null means its output ended without one.
        string? line = process.StandardOutput.ReadLine();
        if (line is null || !line.StartsWith("port ", StringComparison.Ordinal))
        {
            process.Kill();
            throw new InvalidOperationException("The server process did not report its port: " + line);
        }
        // The number starts after the 5 characters of "port ".
        return new ServerProcess(process, int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close(); // the child stops when its input ends
            if (!_process.WaitForExit(5000)) _process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    /// <summary>The child's side: serve until standard input closes.</summary>
    public static async Task<int> ServeAsync(bool stable)
    {
        await using var server = new GameServer.GameServerHost(new GameServer.GameServerOptions { StableConnection = stable, RecordMessages = false });
        server.Start();
        Console.WriteLine("port " + server.Port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        await Console.In.ReadToEndAsync();
        return 0;
    }
}
