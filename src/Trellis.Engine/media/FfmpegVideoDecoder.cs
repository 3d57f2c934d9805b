using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Trellis.Engine;

/// <summary>Decodes a video file into RGBA frames through the system's ffmpeg: one process writing raw frames to a
/// pipe, read on a worker thread into a small bounded queue (so a long video never sits in memory).</summary>
public sealed class FfmpegVideoDecoder : IDisposable
{
    /// <summary>The message when ffmpeg is not installed.</summary>
    public const string MissingFfmpeg = "video playback needs ffmpeg and ffprobe on PATH (scripts/setup.sh installs them)";

    private const int QueuedFrames = 4;

    private readonly BlockingCollection<byte[]> _frames = new(QueuedFrames);
    private readonly Process _process;
    private readonly Thread _reader;
    private readonly int _frameBytes;
    private volatile bool _disposed;
    private volatile bool _finished;

    private FfmpegVideoDecoder(string path, VideoInfo info, double startSeconds)
    {
        _frameBytes = info.Width * info.Height * 4;
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-nostdin" }) start.ArgumentList.Add(a);
        if (startSeconds > 0)
        {
            start.ArgumentList.Add("-ss");
            start.ArgumentList.Add(startSeconds.ToString("0.###", CultureInfo.InvariantCulture));
        }
        foreach (var a in new[] { "-i", path, "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) start.ArgumentList.Add(a);
        _process = StartProcess(start);
        _process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) LastError = e.Data; };
        _process.BeginErrorReadLine();
        _reader = new Thread(ReadFrames) { IsBackground = true, Name = "video decoder" };
        _reader.Start();
    }

    /// <summary>True once every frame was read (or the decoder failed); the queue may still hold frames.</summary>
    public bool Finished => _finished;

    /// <summary>True while decoded frames wait to be taken.</summary>
    public bool HasQueuedFrames => !_disposed && _frames.Count > 0;

    /// <summary>The last line ffmpeg wrote to its error output, if any.</summary>
    public string? LastError { get; private set; }

    /// <summary>Reads the first picture stream's size, frame rate and length of <paramref name="path"/>.</summary>
    public static VideoInfo Probe(string path)
    {
        var start = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "json", path })
            start.ArgumentList.Add(a);
        using var process = StartProcess(start);
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidDataException($"'{path}' is not a video ffmpeg can read: {errors.Result.Trim()}");
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        if (!root.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
            throw new InvalidDataException($"'{path}' has no picture stream");
        var s = streams[0];
        var width = s.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
        var height = s.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
        var rate = Rate(s, "avg_frame_rate");
        if (rate <= 0) rate = Rate(s, "r_frame_rate");
        var duration = Seconds(s, "duration");
        if (duration <= 0 && root.TryGetProperty("format", out var format)) duration = Seconds(format, "duration");
        if (width <= 0 || height <= 0 || rate <= 0) throw new InvalidDataException($"'{path}': the picture stream has no size or frame rate");
        return new VideoInfo(width, height, rate, duration);
    }

    /// <summary>Starts decoding <paramref name="path"/> from <paramref name="startSeconds"/>.</summary>
    public static FfmpegVideoDecoder Start(string path, VideoInfo info, double startSeconds = 0) => new(path, info, startSeconds);

    /// <summary>The next decoded frame (width × height RGBA bytes, top row first) when one is ready.</summary>
    public bool TryTakeFrame(out byte[] frame) => _frames.TryTake(out frame!);

    /// <summary>Stops the ffmpeg process and the reader.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (!_process.HasExited) _process.Kill();
        }
        catch (InvalidOperationException) { }
        // Unblocks the reader if it waits for room in the queue.
        while (_frames.TryTake(out _)) { }
        _reader.Join(TimeSpan.FromSeconds(2));
        _process.Dispose();
        _frames.Dispose();
    }

    private void ReadFrames()
    {
        var stream = _process.StandardOutput.BaseStream;
        try
        {
            while (!_disposed)
            {
                var frame = new byte[_frameBytes];
                var read = 0;
                while (read < frame.Length)
                {
                    var n = stream.Read(frame, read, frame.Length - read);
                    if (n == 0) return;
                    read += n;
                }
                while (!_disposed && !_frames.TryAdd(frame, 50)) { }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            WaitForErrorOutput();
            _finished = true;
        }
    }

    // The error output is read apart from the frames; waiting for the exit lets LastError hold ffmpeg's last word
    // before Finished turns true.
    private void WaitForErrorOutput()
    {
        if (_disposed) return;
        try
        {
            _process.WaitForExit();
        }
        catch (InvalidOperationException) { }
    }

    private static Process StartProcess(ProcessStartInfo start)
    {
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException(MissingFfmpeg);
        }
        catch (Win32Exception)
        {
            throw new InvalidOperationException(MissingFfmpeg);
        }
    }

    private static double Rate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        if (parts.Length == 1) return num;
        return double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0 ? num / den : 0;
    }

    private static double Seconds(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
}
