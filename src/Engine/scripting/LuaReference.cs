namespace Engine.Scripting;

/// <summary>
/// A host handle to a Lua value kept alive in the registry. <see cref="Dispose"/> releases it at once;
/// a handle that is only dropped is released at the state's next collection step.
/// </summary>
public abstract class LuaReference : IDisposable
{
    int m_reference;

    private protected LuaReference(LuaState state, int reference)
    {
        this.state = state;
        m_reference = reference;
    }

    public LuaState state { get; }

    internal int reference
    {
        get
        {
            if (m_reference == 0) throw new ObjectDisposedException(GetType().Name, "The Lua handle was released.");
            return m_reference;
        }
    }

    public void Dispose()
    {
        if (m_reference == 0) return;
        state.Release(m_reference);
        m_reference = 0;
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        // Finalisers run off the main thread: only queue the release.
        if (m_reference != 0) state.ReleaseLater(m_reference);
    }

    /// <summary>Same Lua value (raw identity, no metamethods).</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not LuaReference other || other.state != state) return false;
        if (ReferenceEquals(this, other)) return true;
        var l = state.handle;
        LuaApi.PushRef(l, reference);
        LuaApi.PushRef(l, other.reference);
        var same = LuaApi.lua_rawequal(l, -1, -2) != 0;
        LuaApi.Pop(l, 2);
        return same;
    }

    public override int GetHashCode() => state.GetHashCode();
}
