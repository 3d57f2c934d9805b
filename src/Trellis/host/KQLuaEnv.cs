using NLua;
using Trellis.Engine;
using Trellis.Lua;

namespace KQFwk.Core;

/// <summary>The single Lua environment of the process, the script framework and the load mode.</summary>
public static class KQLuaEnv
{
    /// <summary>What kind of host starts the framework: the first argument of _z__init.</summary>
    public const string HostTag = "trellis";

    /// <summary>The contract between host and script framework; the framework is a Lua table adapted to it.</summary>
    public interface IFwk
    {
        LuaTable? _z__env(string name);

        void _z__init(string name, LuaTable cfg);

        void _z__event(string mod, string en, LuaTable? param);

        void _z__res_event(string mod, string en, string id);

        void _z__late_update(float dt);

        void _z__start();
    }

    internal static LuaEnv? sEnv;

    private static IFwk? sFwk;

    internal static LuaLoader.LoadMode sMode = LuaLoader.LoadMode.LM_RUN;

    /// <summary>The developer script root (application data folder, then "../../src/client/").</summary>
    public static string DEV_LUA_PATH;

    /// <summary>The installed script root (persistent data folder, then "lua/").</summary>
    public static string RUN_LUA_PATH;

    // An explicit static constructor: the paths are taken when the class is first used, after the app set its folders.
    static KQLuaEnv() => (DEV_LUA_PATH, RUN_LUA_PATH) = Paths();

    private static (string Dev, string Run) Paths() =>
        (Path.GetFullPath(App.DataFolder + "/../../src/client/"), Path.GetFullPath((LuaLoader.PlainSourceFolder ?? App.PersistentFolder) + "/lua/"));

    /// <summary>True once the framework object has been fetched.</summary>
    public static bool HasFramework => sFwk != null;

    /// <summary>Runs the framework from plain script sources under <paramref name="gameFolder"/>'s "lua/" (null: the
    /// installed, encrypted scripts again). Takes effect at the next <see cref="Init"/>.</summary>
    public static void UsePlainSources(string? gameFolder)
    {
        LuaLoader.PlainSourceFolder = gameFolder == null ? null : Path.GetFullPath(gameFolder);
        (DEV_LUA_PATH, RUN_LUA_PATH) = Paths();
    }

    // An environment being made on a worker, and the load mode and plain-source folder it was made for.
    private static Task<(LuaEnv Env, IReadOnlyList<LuaSearchRow> List)>? sPrepared;
    private static (LuaLoader.LoadMode Mode, string? Plain) sPreparedFor;

    /// <summary>Starts making the environment on a worker, so that <see cref="Init"/> finds it ready; the launcher's
    /// run hides the cost. Nothing happens when an environment exists or is already being made.</summary>
    public static void Prepare()
    {
        if (sEnv != null || sPrepared != null) return;
        var mode = sMode;
        var plain = LuaLoader.PlainSourceFolder;
        sPreparedFor = (mode, plain);
        // The state is used by one thread at a time: the worker until the task ends, then the main thread only.
        sPrepared = Task.Factory.StartNew(() => Create(mode, plain), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Creates the environment and installs the loaders; later calls do nothing.</summary>
    public static void Init()
    {
        if (sEnv != null) return;
        var (env, list) = TakePrepared() ?? Create(sMode, LuaLoader.PlainSourceFolder);
        sEnv = env;
        LuaLoader.Adopt(sMode, list);
    }

    private static (LuaEnv, IReadOnlyList<LuaSearchRow>) Create(LuaLoader.LoadMode mode, string? plain)
    {
        var env = new LuaEnv();
        foreach (var type in Vaq.GenConfig.NativeCallLua) LuaDelegateAdapters.Register(env.Interpreter, type);
        // Extension methods of the system (such as IsNull on every engine object) become methods of their objects.
        env.ImportAssembly(typeof(KQLuaEnv).Assembly);
        // The scripts' first `clr` lookup would otherwise index every loaded type on the main thread.
        LuaEnv.IndexLoadedTypes();
        return (env, LuaLoader.Install(env, mode, plain));
    }

    // The prepared environment when it was made for the current mode and sources; otherwise it is dropped.
    private static (LuaEnv, IReadOnlyList<LuaSearchRow>)? TakePrepared()
    {
        var task = sPrepared;
        sPrepared = null;
        if (task == null) return null;
        (LuaEnv Env, IReadOnlyList<LuaSearchRow> List) made;
        // Waiting costs at most what making it here would; the worker posts nothing to this thread.
        try { made = task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Log.Warning("the Lua environment made ahead failed and is made again: " + e.Message);
            return null;
        }
        if (sPreparedFor == (sMode, LuaLoader.PlainSourceFolder)) return made;
        made.Env.Dispose();
        return null;
    }

    /// <summary>Requires the framework, adapts _z__fwk, and calls _z__init and _z__start.</summary>
    public static void Start()
    {
        var env = sEnv ?? throw new InvalidOperationException("KQLuaEnv.Start needs KQLuaEnv.Init first");
        env.DoString("require 'fwk.kqfwk'", "chunk");
        sFwk = env.GetGlobal("_z__fwk") is LuaTable table ? new FwkAdapter(env, table) : null;
        if (sFwk == null) throw new InvalidOperationException("the scripts did not define the framework table _z__fwk");
        var cfg = env.NewTable();
        cfg["root"] = sMode == LuaLoader.LoadMode.LM_RUN ? RUN_LUA_PATH : DEV_LUA_PATH;
        cfg["mode"] = (long)sMode;
        sFwk._z__init(HostTag, cfg);
        sFwk._z__start();
    }

    /// <summary>Forwards a view event to the framework.</summary>
    public static void VaqEvent(string mod, string en, LuaTable? param) => Framework(mod, en)._z__event(mod, en, param);

    /// <summary>Forwards a resource event to the framework.</summary>
    public static void ResEvent(string mod, string en, string id) => Framework(mod, en)._z__res_event(mod, en, id);

    public static void LateUpdate(float dt) => sFwk?._z__late_update(dt);

    /// <summary>The environment's per-frame upkeep; nothing before the environment exists.</summary>
    internal static void Maintenance() => sEnv?.Maintenance();

    /// <summary>Closes the environment and forgets the framework, as at a new process start: the script roots are
    /// taken again from the app's folders (tests that run several starts in one process).</summary>
    internal static void Shutdown()
    {
        sFwk = null;
        TakePrepared()?.Item1.Dispose();
        sEnv?.Dispose();
        sEnv = null;
        sMode = LuaLoader.LoadMode.LM_RUN;
        (DEV_LUA_PATH, RUN_LUA_PATH) = Paths();
    }

    private static IFwk Framework(string mod, string en) =>
        sFwk ?? throw new InvalidOperationException($"event {mod}/{en} not delivered: the framework has not started");
}
