/*
 * Turns the command line into a port, a target and a set of conditions, then starts a UdpRelay,
 * whose own thread moves the datagrams while this one prints the counts every 10 seconds until
 * Ctrl+C. A bad option ends the program with code 2 before any socket is opened; help and a normal
 * stop return 0.
 */
using System.Globalization;
using System.Net;
using NetRelay;

// A UDP relay between game clients and a room server that adds delay, jitter, loss and duplication:
//   dotnet run --project tools/NetRelay -- --listen 7795 --target 127.0.0.1:7790 --rtt 150 --jitter 20 --loss 0.02
const string usage = """
    NetRelay: relays UDP from a port to a target, delayed, jittered, dropped and duplicated.
      --listen PORT        port the clients send to (default 7795)
      --target HOST:PORT   where to relay (default 127.0.0.1:7790)
      --rtt MS             round trip added (half each way; default 0)
      --jitter MS          each datagram's delay varies by up to this either way (default 0)
      --loss P             share of datagrams dropped, 0 to 1 (default 0)
      --dup P              share of datagrams sent twice, 0 to 1 (default 0)
      --seed N             seed of the random choices (default 1)
    """;

int listen = 7795;
var target = new IPEndPoint(IPAddress.Loopback, 7790);
var conditions = new RelayConditions();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop does not take it for an option. When there is none,
        // i stays put and the message names the option.
        string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
        double Number(string v) => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw new FormatException($"'{v}' is not a number");
        switch (args[i])
        {
            case "--listen": listen = (int)Number(Next()); break;
            // Next has already moved i, so args[i] in the message is the refused value.
            case "--target": target = IPEndPoint.TryParse(Next(), out var t) ? t : throw new FormatException($"'{args[i]}' is not HOST:PORT"); break;
            // A round trip of 150 becomes 75 ms each way.
            case "--rtt": conditions = conditions with { OneWayDelayMs = Number(Next()) / 2 }; break;
            case "--jitter": conditions = conditions with { JitterMs = Number(Next()) }; break;
            case "--loss": conditions = conditions with { Loss = Number(Next()) }; break;
            case "--dup": conditions = conditions with { Duplication = Number(Next()) }; break;
            case "--seed": conditions = conditions with { Seed = (int)Number(Next()) }; break;
            case "--help" or "-h": Console.WriteLine(usage); return 0;
            default: throw new FormatException($"unknown option '{args[i]}' (see --help)");
        }
    }
    // Ranges are checked once all options are in, so their order does not matter. This also
    // catches NaN, which Number lets through.
    conditions.Validate();
}
catch (Exception e) when (e is FormatException or ArgumentException)
{
    Console.Error.WriteLine($"NetRelay: {e.Message}");
    return 2;
}

using var relay = new UdpRelay(target, conditions, listen);
// Prints relay.Port because --listen 0 lets the system pick the port.
Console.WriteLine($"relaying 127.0.0.1:{relay.Port} -> {target}: {conditions}; Ctrl+C stops");
var stop = new ManualResetEventSlim();
// Cancelling the default action keeps the process alive, so the loop can end and the relay be
// disposed on return.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
// Wait gives false after 10 seconds, which prints the counts, and true once stop is set.
while (!stop.Wait(10_000))
{
    var (forwarded, dropped, duplicated) = relay.Counts;
    Console.WriteLine($"{forwarded} forwarded, {dropped} dropped, {duplicated} duplicated");
}
return 0;
