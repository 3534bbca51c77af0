/*
 * Reads the arguments, starts one of the two servers, prints its address and then waits for
 * Ctrl+C. Leaving the chosen block disposes the server before the process returns 0; an argument
 * it cannot use returns 2 before any server starts.
 */
using MinaretRun.PromoServer;

// The promotion service (or, with --hostile, the misbehaving one) on the loopback until Ctrl+C.
int port = 8765;
bool hostile = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard also checks the value, so "--port" alone or "--port 70000" falls through to
        // the usage message. Port 0 is accepted, and the printed address then shows the port
        // picked.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out int p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--hostile":
            hostile = true;
            break;
        default:
            Console.Error.WriteLine("usage: MinaretRun.PromoServer [--port N] [--hostile]");
            return 2;
    }
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process at once, so the server's disposal still runs.
    e.Cancel = true;
    stop.Cancel();
};
if (hostile)
{
    await using var server = new HostileServer(port);
    Console.WriteLine($"Hostile service on {server.BaseUrl}; point the game at {server.BaseUrl}<mode>/ with one of: {string.Join(", ", HostileServer.Modes)}");
    await WaitAsync(stop.Token);
}
else
{
    await using var service = new PromoService(port);
    Console.WriteLine($"Promotion service on {service.BaseUrl} ({service.Apps.Count} apps); counts at {service.BaseUrl}stats");
    Console.WriteLine($"Run the game with: dotnet run --project src/MinaretRun -- --promo-url {service.BaseUrl}");
    await WaitAsync(stop.Token);
}
return 0;

static async Task WaitAsync(CancellationToken token)
{
    // The delay can end only by cancellation, which is turned into a normal return.
    try { await Task.Delay(Timeout.Infinite, token); }
    catch (OperationCanceledException) { }
}
