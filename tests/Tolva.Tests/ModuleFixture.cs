using System;
using System.IO;
using Tolva.Modules;

namespace Tolva.Tests;

/// <summary>An environment with the three built-in modules required as globals pb, json and msgpack.</summary>
public abstract class ModuleFixture : IDisposable
{
    protected ModuleFixture()
    {
        BuiltinModules.AddTo(Env);
        Env.DoString("pb = require 'pb' json = require 'rapidjson' msgpack = require 'cmsgpack'");
        Env.Global.Set("FIXTURES", Path.Combine(AppContext.BaseDirectory, "Fixtures") + "/");
    }

    protected LuaEnv Env { get; } = new();

    protected object? Eval(string chunk) => Env.DoString(chunk)[0];

    public void Dispose()
    {
        Env.Dispose();
        GC.SuppressFinalize(this);
    }
}
