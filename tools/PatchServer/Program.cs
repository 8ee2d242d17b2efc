using PatchServer;

// The local patch server: serves a patch folder over HTTPS on 127.0.0.1 and collects analytics and crash posts.
// "build ..." writes patch folders instead (see BuildCommand).
if (args.Length > 0 && args[0] == "build") return BuildCommand.Run(args[1..], Console.Out, Console.Error);

if (!PatchServerOptions.TryParse(args, out var options, out string error))
{
    if (error == "help")
    {
        Console.WriteLine(PatchServerOptions.Usage);
        return 0;
    }
    Console.Error.WriteLine("PatchServer: " + error);
    Console.Error.WriteLine(PatchServerOptions.Usage);
    return 2;
}

try
{
    await using var server = new PatchFileServer(options!);
    await server.StartAsync();
    Console.WriteLine($"Serving {server.RootFolder} at {server.BaseAddress}");
    Console.WriteLine($"CA certificate (PEM): {server.AuthorityPemPath}");
    Console.WriteLine($"Inbox: {server.Inbox.Folder}");
    if (server.ControlPort is { } control) Console.WriteLine($"Fault control: http://127.0.0.1:{control}/faults");
    Console.WriteLine($"Try: curl --cacert \"{server.AuthorityPemPath}\" {server.BaseAddress}");
    Console.WriteLine("Press Ctrl+C to stop.");

    using var stop = new CancellationTokenSource();
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.Cancel();
    };
    using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, e =>
    {
        e.Cancel = true;
        stop.Cancel();
    });
    try
    {
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
    }
    Console.WriteLine("Stopping.");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("PatchServer: " + e.Message);
    return 1;
}
