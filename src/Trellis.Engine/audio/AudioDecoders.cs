using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;

namespace Trellis.Engine;

/// <summary>Reads the format of encoded sounds by file type (".wav", ".ogg", ".mp3"). WAV and Ogg Vorbis headers are
/// read here; a backend registers decoders for the rest (the window backend adds MP3).</summary>
public static class AudioDecoders
{
    private static readonly ConcurrentDictionary<string, Func<byte[], AudioFormat>> s_decoders = new(StringComparer.OrdinalIgnoreCase)
    {
        [".wav"] = ReadWav,
        [".ogg"] = ReadOgg,
    };

    /// <summary>Adds or replaces the decoder of a file type (with its dot).</summary>
    public static void Register(string fileType, Func<byte[], AudioFormat> decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileType);
        s_decoders[fileType] = decoder ?? throw new ArgumentNullException(nameof(decoder));
    }

    /// <summary>The format of <paramref name="bytes"/> of file type <paramref name="fileType"/>; <paramref name="name"/>
    /// names the sound in errors.</summary>
    public static AudioFormat Read(string fileType, byte[] bytes, string name)
    {
        if (!s_decoders.TryGetValue(fileType, out var decoder))
            throw new NotSupportedException($"sound '{name}': no decoder for '{fileType}' files (known: {string.Join(", ", s_decoders.Keys.Order())})");
        try
        {
            return decoder(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"sound '{name}' is not a valid {fileType} file: {e.Message}", e);
        }
    }

    /// <summary>The file type of encoded sound bytes from their first bytes; ".mp3" for anything not WAV or Ogg.</summary>
    public static string Sniff(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (Ascii(bytes, 0, 4) == "RIFF") return ".wav";
        if (Ascii(bytes, 0, 4) == "OggS") return ".ogg";
        return ".mp3";
    }

    private static AudioFormat ReadWav(byte[] b)
    {
        if (b.Length < 12 || Ascii(b, 0, 4) != "RIFF" || Ascii(b, 8, 4) != "WAVE") throw new InvalidDataException("no RIFF/WAVE header");
        int channels = 0, rate = 0, blockAlign = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = Ascii(b, pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            var body = pos + 8;
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > b.Length) throw new InvalidDataException("the fmt chunk is too short");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 12));
            }
            else if (id == "data")
            {
                if (blockAlign == 0 || channels == 0 || rate <= 0) throw new InvalidDataException("the data chunk comes before a valid fmt chunk");
                // A streamed file may claim more data than it holds; count what is there.
                var available = Math.Min(size, (uint)(b.Length - body));
                return new AudioFormat(channels, rate, available / blockAlign);
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static AudioFormat ReadOgg(byte[] b)
    {
        // The first page carries the identification header; the last page's granule position is the sample count.
        if (b.Length < 58 || Ascii(b, 0, 4) != "OggS") throw new InvalidDataException("no Ogg page at the start");
        var segments = b[26];
        var packet = 27 + segments;
        if (packet + 16 > b.Length || b[packet] != 1 || Ascii(b, packet + 1, 6) != "vorbis")
            throw new InvalidDataException("the first packet is not a Vorbis identification header");
        int channels = b[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(packet + 12));
        if (channels == 0 || rate <= 0) throw new InvalidDataException("the identification header has no channels or rate");
        for (var i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] != 'O' || Ascii(b, i, 4) != "OggS") continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
            if (granule >= 0) return new AudioFormat(channels, rate, granule);
        }
        throw new InvalidDataException("no page with a granule position");
    }

    private static string Ascii(byte[] b, int start, int count) => start + count > b.Length ? "" : Encoding.ASCII.GetString(b, start, count);
}
