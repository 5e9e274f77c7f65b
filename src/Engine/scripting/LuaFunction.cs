namespace Engine.Scripting;

/// <summary>A Lua function the host can call. Errors come back as <see cref="LuaException"/> with the traceback.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with host values and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var l = state.handle;
        var top = LuaApi.lua_gettop(l);
        if (LuaApi.lua_checkstack(l, args.Length + 2) == 0) throw new LuaException("Too many arguments for a Lua call.");
        LuaApi.PushRef(l, state.handlerRef);
        LuaApi.PushRef(l, reference);
        foreach (var a in args) state.PushValue(a);
        return state.CallPrepared(top, args.Length);
    }

    /// <summary>Calls without arguments or results; allocates nothing.</summary>
    public void Invoke() => Begin().Invoke();

    /// <summary>
    /// Starts an allocation-free call: push the arguments, then <see cref="LuaCall.Invoke"/>.
    /// <c>update.Begin().Push(t).Push(frame).Push(dt).Push(unscaled).Invoke();</c>
    /// </summary>
    public LuaCall Begin() => new(state, reference);

    public override string ToString() => "function";
}

/// <summary>A call being built on the Lua stack; at most 16 arguments.</summary>
public ref struct LuaCall
{
    readonly LuaState m_state;
    readonly IntPtr m_l;
    readonly int m_base;
    int m_args;

    internal LuaCall(LuaState state, int reference)
    {
        m_state = state;
        m_l = state.handle;
        m_base = LuaApi.lua_gettop(m_l);
        m_args = 0;
        LuaApi.PushRef(m_l, state.handlerRef);
        LuaApi.PushRef(m_l, reference);
    }

    public LuaCall Push(double value) { LuaApi.lua_pushnumber(m_l, value); m_args++; return this; }
    public LuaCall Push(long value) { LuaApi.lua_pushinteger(m_l, value); m_args++; return this; }
    public LuaCall Push(bool value) { LuaApi.lua_pushboolean(m_l, value ? 1 : 0); m_args++; return this; }
    public LuaCall Push(string? value) { LuaApi.PushString(m_l, value); m_args++; return this; }
    public LuaCall PushValue(object? value) { m_state.PushValue(value); m_args++; return this; }

    /// <summary>Runs the call and drops its results.</summary>
    public void Invoke()
    {
        if (LuaApi.PCall(m_l, m_args, 0, m_base + 1) != 0) m_state.ThrowTop(m_base);
        LuaApi.lua_settop(m_l, m_base);
    }

    /// <summary>Runs the call and returns its first result.</summary>
    public object? InvokeFirst()
    {
        if (LuaApi.PCall(m_l, m_args, 1, m_base + 1) != 0) m_state.ThrowTop(m_base);
        var result = m_state.ToObject(-1);
        LuaApi.lua_settop(m_l, m_base);
        return result;
    }
}
