// Standalone loopback content server: serves --root on 127.0.0.1 until Ctrl+C.
using ContentServer;
using ContentServer.Services;

if (!ServerCommandLine.TryParse(args, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}

// Must come before the start, because help options carry an empty Root.
if (options.HelpRequested)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}

LoopbackContentServer server;
try
{
    server = await LoopbackContentServer.StartAsync(options.Root, options.Port);
}
catch (Exception e) when (e is DirectoryNotFoundException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

await using (server)
{
    // Mirrors and faults are in place before the URL is printed, so a client that waits for that
    // line meets all of them.
    LauncherServiceEndpoints.MapOnto(server);
    foreach (var mirror in options.Mirrors)
    {
        server.AddMirror(mirror);
    }

    foreach (var fault in options.Faults)
    {
        fault.ApplyTo(server);
        Console.WriteLine($"fault: {fault.Text}");
    }

    var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    Console.CancelKeyPress += (_, e) =>
    {
        // Cancelling the default action keeps the process alive, so the await below completes and
        // the server is disposed. TrySetResult tolerates a second Ctrl+C.
        e.Cancel = true;
        stop.TrySetResult();
    };

    Console.WriteLine(server.BaseUrl);
    Console.WriteLine($"Serving {server.RootFolder}; press Ctrl+C to stop.");
    await stop.Task;
}

return 0;
