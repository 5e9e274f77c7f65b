using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Scripting;

using Engine.Maths;

/// <summary>
/// What a Lua state's native callbacks need without touching the managed heap: kept in native memory, reached
/// through the thread's extra space (which Lua copies into every coroutine) and handed to the allocator.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct StateData
{
    /// <summary>A weak handle to the <see cref="LuaState"/>, so a dropped state can still be collected.</summary>
    public IntPtr state;
    public long used;
    /// <summary>Heap limit in bytes; 0 for none.</summary>
    public long limit;
    /// <summary>
    /// Above zero while host code holds the state: then the allocator refuses nothing, so an out-of-memory error
    /// is only ever raised by Lua's own frames. Idle states are held by the host.
    /// </summary>
    public int host;
    /// <summary>Host-to-Lua calls in progress, and how many began from an idle state (the time limit's clock).</summary>
    public int callDepth;
    public int callSerial;
    public int hookSerial;
    public long hookStart;
    /// <summary>The count hook's function (the debug library's), armed on the main thread by the watchdog.</summary>
    public IntPtr hook;
    /// <summary>The top-level call the watchdog found past the limit; -1 while the hook is not armed.</summary>
    public int armedSerial;
    /// <summary>Failures of native metamethods waiting for their thread's hook to raise them.</summary>
    public int deferred;
    /// <summary>Time limit per top-level call in <see cref="Stopwatch"/> ticks; 0 for none.</summary>
    public long timeLimit;
    /// <summary>Registry references of the value tables' field names and of their metatables, by <see cref="ValueKind"/>.</summary>
    public fixed int keys[(int)ValueKey.Count];
    public fixed int valueMeta[(int)ValueKind.Count];
    /// <summary>The C library's allocator Lua starts with: used while there is no heap limit, as it costs no transition.</summary>
    public IntPtr nativeAllocator;
    public bool limiting;
    /// <summary>Registry reference of the weak table from slot to userdata that keeps one userdata per host object.</summary>
    public int userdataCache;

    public static unsafe StateData* Of(IntPtr l) => (StateData*)LuaApi.ExtraSpace(l);
}

/// <summary>The allocator every state uses: plain native memory with a limit that only Lua code can hit.</summary>
internal static unsafe class LuaMemory
{
    /// <summary>Puts the limiting allocator in while a limit is set, Lua's own (native, cheaper) while none is.</summary>
    public static void Apply(IntPtr l, StateData* d)
    {
        var limit = d->limit > 0;
        if (limit == d->limiting) return;
        if (limit)
        {
            // Blocks of both allocators come from the same C heap, so either frees the other's.
            d->used = LuaApi.lua_gc(l, LuaApi.GcCount, 0) * 1024L + LuaApi.lua_gc(l, LuaApi.GcCountBytes, 0);
            LuaApi.lua_setallocf(l, (IntPtr)(delegate* unmanaged<void*, void*, nuint, nuint, void*>)&Allocate, d);
        }
        else LuaApi.lua_setallocf(l, d->nativeAllocator, null);
        d->limiting = limit;
    }

    [UnmanagedCallersOnly]
    static void* Allocate(void* ud, void* ptr, nuint osize, nuint nsize)
    {
        var d = (StateData*)ud;
        if (nsize == 0)
        {
            if (ptr != null)
            {
                NativeMemory.Free(ptr);
                d->used -= (long)osize;
            }
            return null;
        }
        // Without a block, osize tells the kind of object, not a size.
        var old = ptr == null ? 0L : (long)osize;
        var grow = (long)nsize - old;
        if (grow > 0 && d->limit > 0 && d->host == 0 && d->used + grow > d->limit) return null;
        var p = NativeMemory.Realloc(ptr, nsize);
        if (p != null) d->used += grow;
        return p;
    }
}

/// <summary>Host code holding a state: allocations are never refused until it lets go.</summary>
internal readonly unsafe ref struct HostScope
{
    readonly StateData* m_data;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public HostScope(IntPtr l)
    {
        m_data = StateData.Of(l);
        m_data->host++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose() => m_data->host--;
}

/// <summary>The structs that cross as Lua tables with a shared metatable.</summary>
internal enum ValueKind { None, Vector2, Vector3, Vector4, Quaternion, Color, Color32, Rect, Bounds, Count }

internal enum ValueKey { X, Y, Z, W, R, G, B, A, Width, Height, Center, Size, Count }
