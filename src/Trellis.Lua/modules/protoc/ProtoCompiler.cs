extern alias ProtoText;

using System.Text;
using TextSet = ProtoText::Google.Protobuf.Reflection.FileDescriptorSet;
using TextFileSystem = ProtoText::Google.Protobuf.Reflection.IFileSystem;

namespace Trellis.Lua.Modules;

/// <summary>Compiles .proto text into a serialized FileDescriptorSet.</summary>
internal static class ProtoCompiler
{
    /// <summary>
    /// Compiles source (known as name). Imports are served from sources given earlier (by name) and then from the
    /// search folders; with includeImports the imported files are part of the result.
    /// </summary>
    public static byte[] Compile(string name, string source, IReadOnlyDictionary<string, string> known, IReadOnlyList<string> searchPaths, bool includeImports)
    {
        var set = new TextSet
        {
            FileSystem = new SourceFileSystem(known, searchPaths),
            AllowNameOnlyImport = true,
        };
        set.AddImportPath("");
        if (!set.Add(name, true, new StringReader(source)))
            throw new LuaModuleException($"cannot compile {name}");
        set.Process();
        var errors = set.GetErrors().Where(e => e.IsError).ToList();
        if (errors.Count > 0)
            throw new LuaModuleException(string.Join("\n", errors.Select(e => $"{e.File}:{e.LineNumber}:{e.ColumnNumber}: {e.Message}")));
        if (includeImports)
        {
            foreach (var file in set.Files)
                file.IncludeInOutput = true;
        }
        using var output = new MemoryStream();
        set.Serialize(TextSet.Serializer, output, includeImports);
        return output.ToArray();
    }

    private sealed class SourceFileSystem(IReadOnlyDictionary<string, string> known, IReadOnlyList<string> searchPaths) : TextFileSystem
    {
        public bool Exists(string path) => known.ContainsKey(Normalize(path)) || Find(path) != null;

        public TextReader? OpenText(string path)
        {
            if (known.TryGetValue(Normalize(path), out string? text))
                return new StringReader(text);
            string? file = Find(path);
            return file == null ? null : new StreamReader(file, Encoding.UTF8);
        }

        private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

        private string? Find(string path)
        {
            string relative = Normalize(path);
            foreach (string folder in searchPaths)
            {
                string candidate = Path.Combine(folder, relative);
                if (File.Exists(candidate))
                    return candidate;
            }
            return null;
        }
    }
}
