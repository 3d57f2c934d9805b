namespace Trellis.Engine;

/// <summary>Writes the engine log to a text writer, one message a line, prefixed by its kind.</summary>
public sealed class LogSink : IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly object _gate = new();

    public LogSink(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
        Log.MessageReceived += OnMessage;
    }

    /// <summary>Opens a sink that appends to <paramref name="path"/>, creating its folder.</summary>
    public static LogSink ToFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var writer = new StreamWriter(path, append: true, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        return new LogSink(writer, ownsWriter: true);
    }

    public static string Prefix(LogKind kind) => kind switch
    {
        LogKind.Info => "[info]",
        LogKind.Warning => "[warning]",
        LogKind.Error => "[error]",
        LogKind.Assert => "[assert]",
        _ => "[exception]",
    };

    private void OnMessage(string text, string stack, LogKind kind)
    {
        // One message a line: embedded line breaks are escaped so a reader can split the log by lines.
        var line = $"{Prefix(kind)} {text.Replace("\r", "").Replace("\n", "\\n")}";
        lock (_gate)
        {
            _writer.WriteLine(line);
            _writer.Flush();
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnMessage;
        if (_ownsWriter) _writer.Dispose();
    }
}
