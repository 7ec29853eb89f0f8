using System.Runtime.InteropServices;
using ParkGuide.Server;
using ParkGuide.Server.Http;

// Before any socket is made: the runtime reads the switch once.
SocketThreads.CompleteInline();
Console.OutputEncoding = System.Text.Encoding.UTF8;
using var stop = new CancellationTokenSource();
// Only a running server stops in order on Ctrl+C or SIGTERM (it closes its database first).
// Every other command keeps the default: the signal ends it at once, a long check included.
var serving = args.Length > 0 && args[0] == "serve";
Console.CancelKeyPress += (_, e) =>
{
    if (!serving) return;
    e.Cancel = true;
    stop.Cancel();
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    if (!serving) return;
    context.Cancel = true;
    stop.Cancel();
});
return await ServerCommands.RunAsync(args, Console.Out, Console.Error, stop.Token);
