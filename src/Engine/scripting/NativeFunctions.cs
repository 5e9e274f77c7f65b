using System.Runtime.InteropServices;

namespace Engine.Scripting;

/// <summary>Host code that Lua calls as a C function: reads its arguments off the stack, pushes its results.</summary>
internal abstract class NativeBinding
{
    protected NativeBinding(string name) => this.name = name;

    /// <summary>The name errors report ("bad argument #1 to 'Name'").</summary>
    public string name { get; }

    /// <summary>Returns the number of results pushed. Throw <see cref="LuaRaise"/> (or anything) to raise a Lua error.</summary>
    public abstract int Invoke(IntPtr l);
}

/// <summary>An error to raise in Lua with exactly this message.</summary>
internal sealed class LuaRaise : Exception
{
    public LuaRaise(string message) : base(message) { }
}

/// <summary>
/// One C entry point for every native binding: the binding's slot travels as the closure's upvalue, so pushing a
/// binding allocates nothing managed and calling it costs one transition and one array read.
/// </summary>
internal static unsafe class NativeFunctions
{
    static NativeBinding?[] g_slots = new NativeBinding?[64];
    static readonly Stack<int> g_free = new();
    static int g_count = 1; // slot 0 stays empty so a missing upvalue never hits a binding
    static readonly object g_lock = new();

    public static int Add(NativeBinding binding)
    {
        lock (g_lock)
        {
            var slot = g_free.Count > 0 ? g_free.Pop() : g_count++;
            if (slot >= g_slots.Length)
            {
                var grown = new NativeBinding?[g_slots.Length * 2];
                Array.Copy(g_slots, grown, g_slots.Length);
                g_slots = grown;
            }
            g_slots[slot] = binding;
            return slot;
        }
    }

    public static void Remove(int slot)
    {
        lock (g_lock)
        {
            g_slots[slot] = null;
            g_free.Push(slot);
        }
    }

    public static void Push(IntPtr l, int slot)
    {
        LuaApi.lua_pushinteger(l, slot);
        LuaApi.lua_pushcclosure(l, &Dispatch, 1);
    }

    [UnmanagedCallersOnly]
    static int Dispatch(IntPtr l)
    {
        string message;
        try
        {
            var slot = (int)LuaApi.lua_tointegerx(l, LuaApi.UpvalueIndex(1), null);
            var binding = g_slots[slot] ?? throw new LuaRaise("the host function was released");
            try { return binding.Invoke(l); }
            catch (LuaRaise) { throw; }
            catch (Exception e) { throw new LuaRaise($"{binding.name}: {e.GetType().Name}: {e.Message}"); }
        }
        catch (Exception e) { message = e.Message; }
        // lua_error unwinds with longjmp: raise it only here, with no managed handler left open in this frame.
        LuaApi.PushString(l, message);
        return LuaApi.lua_error(l);
    }
}
