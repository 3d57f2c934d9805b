using Trellis.ContentServer;

namespace Trellis.Cli;

/// <summary>`trellis serve`: the content server with the online parameter service, until interrupted.</summary>
public sealed class ServeCommand : ICommand
{
    public string Name => "serve";

    public string Usage => "serve ROOT [--params FILE] [--host 127.0.0.1] [--port N] [--no-md5] [--fault PATTERN=ITEM,...]...";

    public string Summary => "Serves a content tree (Range, content-md5) and the online parameters; port 0 picks a free port. "
        + "Fault items for tests: stall:N, drop:N, md5, norange, nolength, status:N, rate:N, times:N.";

    public int Run(string[] args)
    {
        var options = Parse(args);
        ContentServer.ContentServer server;
        try { server = ContentServer.ContentServer.Start(options); }
        catch (ArgumentException e)
        {
            throw new UsageException("option --host: " + e.Message.Split(" (Parameter")[0]);
        }
        catch (IOException e)
        {
            // Typically the port is taken; the cause says which address.
            Console.Error.WriteLine($"trellis serve: cannot listen on {options.Host}:{options.Port}: {(e.InnerException ?? e).Message}");
            return 1;
        }
        using var _ = server;
        Console.WriteLine($"serving {server.Root} at {server.BaseAddress}");
        if (server.Params != null) Console.WriteLine($"online parameters: POST {server.BaseAddress}{server.Params.Path}");
        Console.Out.Flush();
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Set();
        });
        stop.Wait();
        return 0;
    }

    public static ContentServerOptions Parse(string[] args)
    {
        var a = new ArgReader(args);
        var paramsFile = a.Option("--params");
        var host = a.Option("--host") ?? "127.0.0.1";
        var port = a.IntOption("--port", min: 0) ?? 0;
        if (port > 65535) throw new UsageException($"option --port expects a port from 0 to 65535, got {port}");
        var noMd5 = a.Flag("--no-md5");
        var faults = new List<FaultRule>();
        while (a.Option("--fault") is { } text)
        {
            try { faults.Add(FaultRule.Parse(text)); }
            catch (FormatException e) { throw new UsageException("option --fault: " + e.Message); }
        }
        var root = a.Rest(1, "one content root folder")[0];
        if (!Directory.Exists(root)) throw new UsageException($"content root '{root}' does not exist");
        OnlineParams? onlineParams = null;
        if (paramsFile != null)
        {
            try { onlineParams = OnlineParams.Load(paramsFile); }
            catch (InvalidDataException e) { throw new UsageException("option --params: " + e.Message); }
        }
        return new ContentServerOptions
        {
            Root = root,
            Host = host,
            Port = port,
            Params = onlineParams,
            SendContentMd5 = !noMd5,
            Faults = faults,
        };
    }
}
