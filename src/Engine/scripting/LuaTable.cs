namespace Engine.Scripting;

/// <summary>
/// A Lua table. Keys given as text are dotted paths ("a.b.c" names nested tables); reads go through
/// metatables like a script's would.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The value at a dotted path; null when a step is missing or not indexable.</summary>
    public object? Get(string path)
    {
        var l = state.handle;
        using var host = new HostScope(l);
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, state.handlerRef);
        LuaApi.PushRef(l, state.getPathRef);
        LuaApi.PushRef(l, reference);
        LuaApi.PushString(l, path);
        if (LuaState.ProtectedCall(l, 2, 1, top + 1) != 0) state.ThrowTop(top);
        var value = state.ToObject(-1);
        LuaApi.lua_settop(l, top);
        return value;
    }

    /// <summary>Sets the value at a dotted path, making missing tables on the way.</summary>
    public void Set(string path, object? value)
    {
        var l = state.handle;
        using var host = new HostScope(l);
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, state.handlerRef);
        LuaApi.PushRef(l, state.setPathRef);
        LuaApi.PushRef(l, reference);
        LuaApi.PushString(l, path);
        state.PushValue(value);
        if (LuaState.ProtectedCall(l, 3, 0, top + 1) != 0) state.ThrowTop(top);
        LuaApi.lua_settop(l, top);
    }

    public object? this[string path]
    {
        get => Get(path);
        set => Set(path, value);
    }

    /// <summary>The function at a dotted path, or null when there is none.</summary>
    public LuaFunction? GetFunction(string path) => Get(path) as LuaFunction;

    /// <summary>The element at an integer key (raw access).</summary>
    public object? this[long index]
    {
        get
        {
            var l = state.handle;
            using var host = new HostScope(l);
            LuaApi.PushRef(l, reference);
            LuaApi.lua_rawgeti(l, -1, index);
            var value = state.ToObject(-1);
            LuaApi.Pop(l, 2);
            return value;
        }
    }

    public LuaTable? metatable
    {
        get
        {
            var l = state.handle;
            using var host = new HostScope(l);
            LuaApi.PushRef(l, reference);
            var found = LuaApi.lua_getmetatable(l, -1) != 0;
            var result = found ? state.TakeTop() as LuaTable : null;
            LuaApi.Pop(l, 1);
            return result;
        }
        set
        {
            var l = state.handle;
            using var host = new HostScope(l);
            LuaApi.PushRef(l, reference);
            state.PushValue(value);
            LuaApi.lua_setmetatable(l, -2);
            LuaApi.Pop(l, 1);
        }
    }

    /// <summary>A snapshot of the table's own entries (raw, no metamethods).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var l = state.handle;
        using var host = new HostScope(l);
        var list = new List<KeyValuePair<object, object?>>();
        LuaApi.PushRef(l, reference);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, -2) != 0)
        {
            var key = state.ToObject(-2)!;
            list.Add(new(key, state.ToObject(-1)));
            LuaApi.Pop(l, 1);
        }
        LuaApi.Pop(l, 1);
        return list;
    }

    public override string ToString() => "table";
}
