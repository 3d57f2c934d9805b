using System.Text;
using KeraLua;
using Trellis.Lua.Modules;
using LuaState = KeraLua.Lua;

namespace Trellis.Lua.Tests.Modules;

/// <summary>A fresh Lua state with the builtin modules in package.preload.</summary>
public sealed class ModuleLua : IDisposable
{
    // Kept in fields: Lua holds only a native pointer to each delegate.
    private static readonly LuaFunction JsonOpen = JsonModule.Open;
    private static readonly LuaFunction PbOpen = PbModule.Open;
    private static readonly LuaFunction ProtocOpen = ProtocModule.Open;

    public LuaState State { get; } = new();

    public ModuleLua()
    {
        State.Encoding = Encoding.UTF8;
        State.OpenLibs();
        State.GetGlobal("package");
        State.GetField(-1, "preload");
        State.PushCFunction(JsonOpen);
        State.SetField(-2, "json");
        State.PushCFunction(PbOpen);
        State.SetField(-2, "pb");
        State.PushCFunction(ProtocOpen);
        State.SetField(-2, "protoc");
        State.Pop(2);
        Run("json = require 'json'; pb = require 'pb'; protoc = require 'protoc'");
    }

    /// <summary>Runs a chunk and returns its first result as text (tostring), failing with the Lua message.</summary>
    public string Eval(string chunk)
    {
        int top = State.GetTop();
        if (State.LoadString(chunk, "=test") != LuaStatus.OK || State.PCall(0, 1, 0) != LuaStatus.OK)
        {
            string message = State.ToString(-1);
            State.SetTop(top);
            throw new InvalidOperationException(message);
        }
        State.GetGlobal("tostring");
        State.Insert(-2);
        State.Call(1, 1);
        string result = State.ToString(-1);
        State.SetTop(top);
        return result;
    }

    public void Run(string chunk) => Eval(chunk + "\nreturn true");

    /// <summary>Runs a chunk that must fail and returns the error message.</summary>
    public string Fail(string chunk)
    {
        try
        {
            string result = Eval(chunk);
            throw new Xunit.Sdk.XunitException($"expected an error, got {result}");
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    public void Dispose() => State.Close();
}
