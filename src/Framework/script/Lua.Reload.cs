using Engine.Scripting;

/// <summary>Live reload of Lua modules for the development mode (tumble-player --watch).</summary>
public sealed partial class Lua
{
    // Re-requires one module. Its old table keeps its identity and takes the new fields, so every module
    // that holds it ("local Rules = require('Game.Rules')") sees the new functions; on an error the old
    // module stays loaded and the error goes to the caller.
    const string ReloadChunk = """
        return function(name)
            local loaded = package.loaded
            local old = loaded[name]
            loaded[name] = nil
            local ok, new = pcall(require, name)
            if not ok then
                loaded[name] = old
                error(new, 0)
            end
            if type(old) == 'table' and type(new) == 'table' and old ~= new then
                for k in pairs(old) do if new[k] == nil then old[k] = nil end end
                for k, v in pairs(new) do old[k] = v end
                loaded[name] = old
            end
        end
        """;

    LuaFunction? m_reload;

    /// <summary>The names of the loaded modules whose file is the asset <paramref name="assetPath"/> ("res/lua/game/rules.bytes").</summary>
    public List<string> LoadedModules(string assetPath)
    {
        var names = new List<string>();
        if (State.globals.Get("package.loaded") is not LuaTable loaded) return names;
        foreach (var (key, _) in loaded.Pairs())
            if (key is string name && ModuleAsset(name) == assetPath) names.Add(name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>The asset a module name loads from, as the module loader forms it.</summary>
    public static string ModuleAsset(string name) => (Const.LOADLUA + name.Replace('.', '/') + ".bytes").ToLowerInvariant();

    /// <summary>
    /// Runs the module <paramref name="name"/> again from the bundles; reloading "Main" also takes the main
    /// script's new functions. A module that fails to load raises <see cref="LuaException"/> and the old one stays.
    /// </summary>
    public void ReloadModule(string name)
    {
        m_reload ??= (LuaFunction)State.Run(ReloadChunk, "LuaReload")[0]!;
        m_reload.Call(name);
        if (name == "Main") FetchEntryPoints();
    }
}
