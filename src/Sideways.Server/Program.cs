/*
 * Parses the command line, sends the network log to the console and hands control to the relay
 * loop or FleetHost, whose result becomes the exit code. Ctrl+C and SIGTERM both cancel one shared
 * token.
 */
using System.Runtime.InteropServices;
using Sideways.Net.Protocol;
using Sideways.Server;

// dotnet run --project src/Sideways.Server -- --port 27015 [--role all|master|game|relay] [--region eu] [--max-rooms N] [--max-players-per-room 4] [--max-connections-per-address 256] [--templates "Player Cars/*"]
var parsed = ServerHost.Parse(args, Console.Error, out var helpShown);
if (parsed is not { } options) return helpShown ? 0 : ServerHost.UsageError;

NetLog.Sink = (level, message) =>
    (level == NetLogSeverity.Info ? Console.Out : Console.Error).WriteLine($"{DateTime.UtcNow:HH:mm:ss} {level}: {message}");

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, before the run method could shut
    // down.
    e.Cancel = true;
    stop.Cancel();
};
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});
return options.Fleet.Role == ServerRole.Relay
    ? ServerHost.Run(options.Settings, options.Port, stop.Token, Console.Out)
    : await FleetHost.RunAsync(options.Settings, options.Port, options.Fleet, stop.Token, Console.Out);
