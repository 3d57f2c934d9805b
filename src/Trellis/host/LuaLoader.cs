using System.Buffers;
using System.Buffers.Text;
using System.Text;
using NLua;
using Trellis.Engine;
using Trellis.Lua;

namespace KQFwk.Core;

/// <summary>Where required modules are looked for, how encrypted script files are turned into source, the builtin
/// modules, and <see cref="loadstring"/> for the scripts.</summary>
public static class LuaLoader
{
    public enum LoadMode
    {
        LM_FWK = 1,
        LM_DEV = 2,
        LM_EDIT = 3,
        LM_RUN = 4,
    }

    /// <summary>The script library that provides the builtin modules (ours is the bridge assembly).</summary>
    public const string LUA_LIB = "Trellis.Lua";

    public const string NotFoundLine = "===================";

    // Module name, entry name in the script library.
    private static readonly (string Module, string Entry)[] Builtins =
    [
        ("json", "luaopen_rapidjson"),
        ("pb", "luaopen_pb"),
        ("protoc", "luaopen_protoc"),
    ];

    // Relative folders and flags per mode, in the order fwk, network, game, config, share.
    private static readonly Dictionary<LoadMode, (string Prefix, string Path, string Flag)[]> Rows = new()
    {
        [LoadMode.LM_FWK] =
        [
            ("fwk", "../../OvelaLuaFwk/", "0"), ("network", "../../OvelaServer/server/script/src", "0"),
            ("game", "../../src/client/", "0"), ("config", "../../src/client/", "0"),
            ("share", "../../OvelaServer/server/script/src", "0"),
        ],
        [LoadMode.LM_DEV] =
        [
            ("fwk", "../../src_encrypt/", "1"), ("network", "../../src/server/script/src", "0"),
            ("game", "../../src/client/", "0"), ("config", "../../src/client/", "0"),
            ("share", "../../src/server/script/src", "0"),
        ],
        [LoadMode.LM_EDIT] =
        [
            ("fwk", "../../src_encrypt/", "1"), ("network", "../../src/server/script/src", "0"),
            ("game", "../../src_encrypt/", "1"), ("config", "../../src/client/", "0"),
            ("share", "../../src_encrypt/game/", "1"),
        ],
        [LoadMode.LM_RUN] =
        [
            ("fwk", "lua/", "1"), ("network", "lua/game", "1"), ("game", "lua/", "1"),
            ("config", "lua/", "1"), ("share", "lua/game", "1"),
        ],
    };

    public static LoadMode sLoadMode { get; private set; } = LoadMode.LM_RUN;

    public static IReadOnlyList<LuaSearchRow> sLuaSearchList { get; private set; } = [];

    /// <summary>When set, the run mode reads plain script files from this folder's "lua/" instead of encrypted ones
    /// from the persistent data folder: a game run from its sources.</summary>
    public static string? PlainSourceFolder { get; internal set; }

    /// <summary>Installs the builtin modules, the search list of <paramref name="mode"/> and the file loader into the
    /// host's environment.</summary>
    public static void Init(LoadMode mode = LoadMode.LM_RUN) =>
        Init(KQLuaEnv.sEnv ?? throw new InvalidOperationException("LuaLoader.Init needs the Lua environment (KQLuaEnv.Init)"), mode);

    internal static void Init(LuaEnv env, LoadMode mode)
    {
        Adopt(mode, Install(env, mode, PlainSourceFolder));
    }

    // The part that touches only the environment, so it may run on the worker that makes it; returns the search list.
    internal static IReadOnlyList<LuaSearchRow> Install(LuaEnv env, LoadMode mode, string? plainFolder)
    {
        foreach (var (module, entry) in Builtins) env.Preload(module, BuiltinModules.Find(entry), entry);
        var list = BuildSearchList(mode, plainFolder);
        env.AddSearcher(name => FindModule(list, name));
        return list;
    }

    // Makes an installed environment's mode and search list the ones loadstring and the scripts see.
    internal static void Adopt(LoadMode mode, IReadOnlyList<LuaSearchRow> list)
    {
        sLoadMode = mode;
        sLuaSearchList = list;
    }

    /// <summary>The five rows of a mode (none for a value outside 1 to 4), folders made absolute.</summary>
    public static List<LuaSearchRow> BuildSearchList(LoadMode mode) => BuildSearchList(mode, PlainSourceFolder);

    private static List<LuaSearchRow> BuildSearchList(LoadMode mode, string? plainFolder)
    {
        var list = new List<LuaSearchRow>();
        if (!Rows.TryGetValue(mode, out var rows)) return list;
        var plain = mode == LoadMode.LM_RUN ? plainFolder : null;
        var baseFolder = mode == LoadMode.LM_RUN ? plain ?? App.PersistentFolder : App.DataFolder;
        foreach (var (prefix, path, flag) in rows) list.Add(new LuaSearchRow(prefix, Path.Combine(baseFolder, path), plain != null ? "0" : flag));
        return list;
    }

    /// <summary>Whether <c>require</c> in the run mode finds a script at <paramref name="relative"/> under the lua/
    /// folder ("game/ui/login.lua" yes, "ui/login.lua" or "util.lua" no): only the rows' prefixes are looked up,
    /// and a module's file lies under the folder of its prefix.</summary>
    public static bool RunModeFinds(string relative)
    {
        var slash = relative.IndexOf('/');
        if (slash <= 0) return false;
        var prefix = relative[..slash];
        return Rows[LoadMode.LM_RUN].Any(r => r.Prefix == prefix && r.Path == "lua/");
    }

    /// <summary>The file loader: the source of module <paramref name="name"/> from the first row that has its file.</summary>
    public static LuaSource? FindModule(IReadOnlyList<LuaSearchRow> list, string name)
    {
        var dot = name.IndexOf('.');
        var prefix = dot < 0 ? name : name[..dot];
        var relative = name.Replace('.', '/') + ".lua";
        foreach (var row in list)
        {
            if (row.prefix != prefix) continue;
            var candidate = Path.Combine(row.path, relative);
            if (prefix == "network") Log.Info(candidate);
            if (!File.Exists(candidate)) continue;
            return new LuaSource(ReadScript(candidate, row.IsEncrypted), "@" + candidate);
        }
        return null;
    }

    /// <summary>Compiles a script file by relative path (no extension added) without running it; null when no row
    /// has it. <paramref name="env"/> becomes the chunk's environment when given.</summary>
    public static LuaFunction? loadstring(string name, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var lua = KQLuaEnv.sEnv ?? throw new InvalidOperationException("loadstring needs the Lua environment (KQLuaEnv.Init)");
        return LoadString(lua, sLuaSearchList, name, env);
    }

    internal static LuaFunction? LoadString(LuaEnv lua, IReadOnlyList<LuaSearchRow> list, string name, LuaTable? env)
    {
        var slash = name.IndexOf('/');
        var prefix = slash < 0 ? name : name[..slash];
        foreach (var row in list)
        {
            if (row.prefix != prefix) continue;
            var path = Path.Combine(row.path, name);
            if (!File.Exists(path)) continue;
            return lua.Compile(ReadScript(path, row.IsEncrypted), name, env);
        }
        Log.Info(NotFoundLine);
        return null;
    }

    /// <summary>A script file's source bytes: plain files as they are (a byte-order mark dropped), encrypted files
    /// decrypted with the build's script key.</summary>
    public static byte[] ReadScript(string path, bool encrypted) =>
        encrypted ? DecryptScript(File.ReadAllBytes(path), LuaBuildSettings.ScriptKey, path) : PlainFile(File.ReadAllBytes(path));

    private static byte[] PlainFile(byte[] bytes) =>
        StripBom(bytes).Length == bytes.Length && System.Text.Unicode.Utf8.IsValid(bytes) ? bytes : PlainSource(bytes);

    /// <summary>Decrypts the encrypted script format: Base64 text of an XXTEA ciphertext of UTF-8 source.</summary>
    public static byte[] DecryptScript(byte[] fileBytes, string key, string what)
    {
        var cipher = DecodeBase64(StripBom(fileBytes), what);
        int length;
        try { length = Xxtea.DecryptInPlace(cipher, Encoding.UTF8.GetBytes(key)); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{what}: cannot decrypt the script ({e.Message})"); }
        return PlainSource(cipher.AsSpan(0, length));
    }

    private static byte[] DecodeBase64(ReadOnlySpan<byte> text, string what)
    {
        var buffer = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length)];
        if (Base64.DecodeFromUtf8(text, buffer, out _, out var written) == OperationStatus.Done)
            return written == buffer.Length ? buffer : buffer[..written];
        // The fast path takes no line breaks or spaces; the general decoder does, and is the judge of bad text.
        try { return Convert.FromBase64String(Encoding.UTF8.GetString(text)); }
        catch (FormatException) { throw new InvalidDataException($"{what}: not an encrypted script (the text is not valid Base64)"); }
    }

    // Source is UTF-8; text that is not is decoded and re-encoded, as reading it as text would.
    private static byte[] PlainSource(ReadOnlySpan<byte> bytes)
    {
        var body = StripBom(bytes);
        return System.Text.Unicode.Utf8.IsValid(body) ? body.ToArray() : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body));
    }

    internal static ReadOnlySpan<byte> StripBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
