using Trellis.ContentServer;

namespace Trellis.Cli;

/// <summary>`trellis serve`: the content server with the online parameter service, until interrupted.</summary>
public sealed class ServeCommand : ICommand
{
    public string Name => "serve";

    public string Usage => "serve ROOT [--params FILE] [--host 127.0.0.1] [--port N] [--no-md5] [--fault PATTERN=ITEM,...]...";

    public string Summary => "Serves a content tree (Range, content-md5) and the online parameters; port 0 picks a free port. "
        + "Fault items for tests: stall:N, drop:N, md5, norange, nolength, status:N, rate:N, times:N.";

    public IReadOnlyList<OptionHelp> Options =>
    [
        new("ROOT", "The content tree to serve (for example OUT/server of `trellis pack`)."),
        new("--params FILE", "The online parameters (OUT/params.json of `trellis pack`), answered on POST at the file's \"path\"; reloaded when the file changes."),
        new("--host ADDRESS", "The address to listen on (default 127.0.0.1)."),
        new("--port N", "The port (0, the default, picks a free one; the address is printed)."),
        new("--no-md5", "Leave out the content-md5 header of file answers."),
        new("--fault PATTERN=ITEM,...", "For tests: requests whose path matches PATTERN (a whole-path pattern with * and ?) get the fault items stall:N (stop after N bytes), drop:N (close after N bytes), md5 (a wrong content-md5), norange (ignore Range), nolength (no content-length), status:N, rate:N (bytes per second), times:N (only the first N requests). May be given more than once."),
    ];

    public int Run(string[] args)
    {
        var options = Parse(args, out var paramsFile) with { OnRequest = r => Console.WriteLine(RequestLine(r, DateTime.Now)) };
        using var server = StartOrExplain(options);
        Console.WriteLine($"serving {server.Root} at {server.BaseAddress}");
        if (server.Params != null) Console.WriteLine($"online parameters: POST {server.BaseAddress}{server.Params.Path}");
        using var watcher = server.Params != null && paramsFile != null
            ? new ParamsFileWatcher(paramsFile, server.Params, line => Console.WriteLine(line))
            : null;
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

    /// <summary>One line per request: local time, method, path, the range asked for and the status answered.</summary>
    public static string RequestLine(RequestRecord r, DateTime localTime) =>
        $"{localTime:HH:mm:ss} {OneLine(r.Method)} {OneLine(r.Path)}{(r.Range != null ? " " + OneLine(r.Range) : "")} {r.Status}";

    // The path and headers come from the client: a control character in them must not start a line of its own.
    private static string OneLine(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\x{(int)c:X2}" : c.ToString()));

    private static ContentServer.ContentServer StartOrExplain(ContentServerOptions options)
    {
        try
        {
            return ContentServer.ContentServer.Start(options);
        }
        catch (IOException e) when (Busy(e))
        {
            throw new CommandFailure($"port {options.Port} on {options.Host} is already in use; pick another with --port N (0 picks a free one)", e);
        }
    }

    private static bool Busy(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }) return true;
        }
        return false;
    }

    /// <summary>The server's options, and the --params file the parameters were read from (null without one).</summary>
    public static ContentServerOptions Parse(string[] args, out string? paramsFile)
    {
        var a = new ArgReader(args);
        paramsFile = a.Option("--params");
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
