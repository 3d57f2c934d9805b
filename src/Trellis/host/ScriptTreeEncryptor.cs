using System.Text;
using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>Encrypts a folder of script texts into the encrypted script format, file by file, keeping the tree.</summary>
public static class ScriptTreeEncryptor
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Encrypts every file under <paramref name="source"/> (or the one file) to the same relative path under
    /// <paramref name="destination"/>. Every source is read and checked first, so bad input writes nothing; each
    /// output replaces its file in one step. Returns the number of files written.</summary>
    public static int Encrypt(string source, string destination, string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var src = Path.GetFullPath(source);
        var dst = Path.GetFullPath(destination);
        List<(string From, string To)> jobs;
        if (File.Exists(src))
        {
            if (Directory.Exists(dst)) dst = Path.Combine(dst, Path.GetFileName(src));
            jobs = [(src, dst)];
        }
        else if (Directory.Exists(src))
        {
            var srcRoot = src.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            var dstRoot = dst.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (dstRoot.StartsWith(srcRoot, StringComparison.Ordinal) || srcRoot.StartsWith(dstRoot, StringComparison.Ordinal)
                || RealPath.IsInside(dst, src) || RealPath.IsInside(src, dst))
                throw new ArgumentException($"the destination '{dst}' must lie outside the source '{src}' and not contain it");
            jobs = Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories)
                .Order(StringComparer.Ordinal)
                .Select(f => (f, Path.Combine(dst, Path.GetRelativePath(src, f))))
                .ToList();
        }
        else throw new FileNotFoundException($"no file or folder '{source}' to encrypt", source);

        // An output that is a source, directly or through a link, would replace the script it was made from.
        var sources = jobs.Select(j => RealPath.Of(j.From)).ToHashSet(StringComparer.Ordinal);
        foreach (var (from, to) in jobs)
        {
            if (sources.Contains(RealPath.Of(to)))
                throw new ArgumentException($"the destination '{to}' is a source file ('{RealPath.Of(to)}'); nothing was encrypted");
        }
        var outputs = new List<(string To, byte[] Text)>(jobs.Count);
        foreach (var (from, to) in jobs)
        {
            string text;
            try { text = StrictUtf8.GetString(LuaLoader.StripBom(File.ReadAllBytes(from))); }
            catch (DecoderFallbackException) { throw new InvalidDataException($"'{from}' is not UTF-8 text; only script texts can be encrypted"); }
            outputs.Add((to, Encoding.ASCII.GetBytes(Xxtea.EncryptToBase64(text, key))));
        }
        foreach (var (to, text) in outputs) AtomicFile.WriteAllBytes(to, text);
        return outputs.Count;
    }
}
