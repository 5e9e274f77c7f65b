using System.Numerics;

namespace Engine.Scripting;

using Engine.Maths;

/// <summary>A Lua function the host can call. Errors come back as <see cref="LuaException"/> with the traceback.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with host values and returns every result.</summary>
    public object?[] Call(params object?[] args)
    {
        var l = state.handle;
        using var host = new HostScope(l);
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
    // The stack top before the call, and the handler's index; -1 for a call from the host's own frame, which
    // uses the resident handler and leaves the stack as it found it without asking where its top is.
    readonly int m_base;
    readonly int m_handler;
    int m_args;

    internal unsafe LuaCall(LuaState state, int reference)
    {
        m_state = state;
        m_l = state.handle;
        m_args = 0;
        if (StateData.Of(m_l)->callDepth == 0)
        {
            // No Lua is running: the main stack holds the resident handler and the 20 free slots every state
            // keeps, more than a function and 16 arguments take.
            m_base = -1;
            m_handler = LuaState.ResidentHandler;
        }
        else
        {
            m_base = LuaApi.lua_gettop(m_l);
            // A C function is given 20 free slots; deeper host stacks ask for room first.
            LuaApi.lua_checkstack(m_l, 20);
            LuaApi.PushRef(m_l, state.handlerRef);
            m_handler = m_base + 1;
        }
        LuaApi.PushRef(m_l, reference);
    }

    public LuaCall Push(double value) { LuaApi.lua_pushnumber(m_l, value); m_args++; return this; }
    public LuaCall Push(long value) { LuaApi.lua_pushinteger(m_l, value); m_args++; return this; }
    public LuaCall Push(bool value) { LuaApi.lua_pushboolean(m_l, value ? 1 : 0); m_args++; return this; }

    public LuaCall Push(string? value)
    {
        using (new HostScope(m_l)) LuaApi.PushString(m_l, value);
        m_args++;
        return this;
    }

    public LuaCall Push(byte[]? value)
    {
        using (new HostScope(m_l)) LuaStack.Push(m_l, value);
        m_args++;
        return this;
    }

    public LuaCall Push(Vector2 value) { using (new HostScope(m_l)) LuaStack.Push(m_l, value); m_args++; return this; }
    public LuaCall Push(Vector3 value) { using (new HostScope(m_l)) LuaStack.Push(m_l, value); m_args++; return this; }
    public LuaCall Push(Vector4 value) { using (new HostScope(m_l)) LuaStack.Push(m_l, value); m_args++; return this; }
    public LuaCall Push(Quaternion value) { using (new HostScope(m_l)) LuaStack.Push(m_l, value); m_args++; return this; }
    public LuaCall Push(Color value) { using (new HostScope(m_l)) LuaStack.Push(m_l, value); m_args++; return this; }
    public LuaCall Push(Color32 value) { using (new HostScope(m_l)) LuaStack.Push(m_l, value); m_args++; return this; }
    public LuaCall Push(Rect value) { using (new HostScope(m_l)) LuaStack.Push(m_l, value); m_args++; return this; }
    public LuaCall Push(Bounds value) { using (new HostScope(m_l)) LuaStack.Push(m_l, value); m_args++; return this; }

    /// <summary>A host object as its userdata (the same one while Lua holds it), or nil.</summary>
    public LuaCall PushObject(object? value)
    {
        using (new HostScope(m_l)) LuaStack.PushObject(m_l, value);
        m_args++;
        return this;
    }

    /// <summary>Any host value, converted as <see cref="LuaState"/> describes.</summary>
    public LuaCall PushValue(object? value)
    {
        using (new HostScope(m_l)) m_state.PushValue(value);
        m_args++;
        return this;
    }

    /// <summary>Runs the call and drops its results.</summary>
    public void Invoke()
    {
        if (LuaState.ProtectedCall(m_l, m_args, 0, m_handler) != 0) Fail();
        // With no results the call leaves the stack where it began; only a pushed handler has to go.
        if (m_base >= 0) LuaApi.lua_settop(m_l, m_base);
    }

    /// <summary>Runs the call and returns its first result.</summary>
    public object? InvokeFirst()
    {
        if (LuaState.ProtectedCall(m_l, m_args, 1, m_handler) != 0) Fail();
        object? result;
        using (new HostScope(m_l)) result = m_state.ToObject(-1);
        if (m_base >= 0) LuaApi.lua_settop(m_l, m_base);
        else LuaApi.Pop(m_l, 1);
        return result;
    }

    // A failed call leaves its error object where the function was.
    void Fail() => m_state.ThrowTop(m_base >= 0 ? m_base : LuaApi.lua_gettop(m_l) - 1);
}
