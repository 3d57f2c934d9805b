using NLua;
using Trellis.Lua;

namespace KQFwk.Core;

/// <summary>The framework table seen as <see cref="KQLuaEnv.IFwk"/>: each operation calls the table's function of the
/// same name as a method.</summary>
internal sealed class FwkAdapter(LuaEnv env, LuaTable table) : KQLuaEnv.IFwk
{
    public LuaTable Table => table;

    public LuaTable? _z__env(string name) => env.CallMethod(table, nameof(_z__env), true, name) as LuaTable;

    public void _z__init(string name, LuaTable cfg) => env.CallMethod(table, nameof(_z__init), false, name, cfg);

    public void _z__event(string mod, string en, LuaTable? param) => env.CallMethod(table, nameof(_z__event), false, mod, en, param);

    public void _z__res_event(string mod, string en, string id) => env.CallMethod(table, nameof(_z__res_event), false, mod, en, id);

    public void _z__late_update(float dt) => env.CallMethod(table, nameof(_z__late_update), false, dt);

    public void _z__start() => env.CallMethod(table, nameof(_z__start), false);
}
