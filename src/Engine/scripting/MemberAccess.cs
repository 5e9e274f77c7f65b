using System.Runtime.InteropServices;

namespace Engine.Scripting;

using Engine.Core;

/// <summary>
/// The native __index and __newindex of host objects and class tables: a method is found, a property or field
/// read or written, with no Lua frame in between. Upvalue 1 is the member table (methods as functions, accessors
/// as light userdata holding managed function pointers); __newindex has the type's name as upvalue 2. Being native
/// they cannot raise, so an accessor's failure goes to <see cref="LuaState.DeferFailure"/>.
/// </summary>
internal static unsafe class MemberAccess
{
    /// <summary>(object or class, key): a method as it is, an accessor's result, or nil.</summary>
    [UnmanagedCallersOnly]
    public static int Index(IntPtr l)
    {
        // The key is on top: the lookup replaces it, and an accessor needs only the object at 1.
        if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(1)) != LuaApi.TypeLightUserData) return 1;
        return Call(l, (delegate*<IntPtr, int>)LuaApi.lua_touserdata(l, -1));
    }

    /// <summary>(object, key, value): the setter takes (object, value).</summary>
    [UnmanagedCallersOnly]
    public static int NewIndex(IntPtr l) => Assign(l, 2, "member");

    /// <summary>(class, key, value): the static setter takes (value).</summary>
    [UnmanagedCallersOnly]
    public static int StaticNewIndex(IntPtr l) => Assign(l, 1, "static member");

    static int Assign(IntPtr l, int valueAt, string what)
    {
        LuaApi.lua_pushvalue(l, 2);
        if (LuaApi.lua_rawget(l, LuaApi.UpvalueIndex(1)) != LuaApi.TypeLightUserData) return NoSetter(l, what);
        var set = (delegate*<IntPtr, int>)LuaApi.lua_touserdata(l, -1);
        LuaApi.lua_copy(l, 3, valueAt);
        return Call(l, set);
    }

    static int Call(IntPtr l, delegate*<IntPtr, int> accessor)
    {
        int results;
        // Accessors catch their own failures; this guard only keeps any exception inside.
        try { results = accessor(l); }
        catch (Exception e) { results = LuaStack.Failed(l, e, "member"); }
        if (results >= 0) return results;
        Defer(l);
        return 0;
    }

    static int NoSetter(IntPtr l, string what)
    {
        var d = StateData.Of(l);
        d->host++;
        try
        {
            var name = LuaApi.ToText(l, LuaApi.UpvalueIndex(2));
            LuaApi.PushString(l, $"{name} has no settable {what} '{KeyText(l, 2)}'");
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 0;
        }
        finally { d->host--; }
        Defer(l);
        return 0;
    }

    /// <summary>A key as Lua's tostring writes the plain kinds.</summary>
    static string KeyText(IntPtr l, int index) => LuaApi.lua_type(l, index) switch
    {
        LuaApi.TypeString => LuaApi.ToText(l, index)!,
        LuaApi.TypeNumber => LuaStack.NumberText(l, index),
        LuaApi.TypeBoolean => LuaApi.lua_toboolean(l, index) != 0 ? "true" : "false",
        var type => LuaApi.TypeName(type),
    };

    /// <summary>The failure's message is on top of the stack.</summary>
    static void Defer(IntPtr l)
    {
        var d = StateData.Of(l);
        d->host++;
        try { LuaState.From(l)?.DeferFailure(l, LuaApi.ToText(l, -1) ?? "host failure", 1); }
        catch (Exception e) { Log.Exception(e); }
        finally { d->host--; }
    }
}
