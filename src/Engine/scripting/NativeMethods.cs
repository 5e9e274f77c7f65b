/*
 * Turns eligible public static methods into NativeBinding objects, so that calling them from Lua
 * needs no reflection. FastStatics filters a type's methods through IsPlain, and Create wraps each
 * one that passes in a typed delegate, held by the nested Action or Func class of matching arity.
 * NativeFunctions.Add stores that object and yields the slot handed back to the caller. When Lua
 * calls, Invoke reads the arguments with Arg, runs the delegate and pushes a returned value with
 * Result. A LuaRaise thrown during conversion reaches NativeFunctions.Dispatch, which raises its
 * message unchanged.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>
/// Binds public static methods with plain signatures (numbers, integers, booleans, texts; up to four
/// arguments; not overloaded) as native Lua functions. One binding per method, shared by every state.
/// Scripts calling these pay no reflection and allocate nothing for numeric arguments.
/// </summary>
internal static class NativeMethods
{
    /// <summary>
    /// A slot cached here or in g_byType must not go to NativeFunctions.Remove: a later Add could
    /// give the same number to another binding.
    /// </summary>
    static readonly ConcurrentDictionary<MethodInfo, int> g_slots = new();
    static readonly ConcurrentDictionary<Type, (string, int)[]> g_byType = new();
    /// <summary>
    /// Keep in step with Arg and Result: a type added here without its own branch there falls
    /// through to their text case, where the cast fails.
    /// </summary>
    static readonly HashSet<Type> g_plain = new() { typeof(double), typeof(float), typeof(int), typeof(long), typeof(bool), typeof(string) };

    /// <summary>The natively bound static methods of a type, with their binding slots.</summary>
    public static (string name, int slot)[] FastStatics(Type type) => g_byType.GetOrAdd(type, static t =>
    {
        // FlattenHierarchy adds inherited public statics, so a name that base and derived class
        // declare with different parameters forms a group of two and is skipped below.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var list = new List<(string, int)>();
        foreach (var group in t.GetMethods(flags).Where(m => !m.IsSpecialName).GroupBy(m => m.Name))
        {
            if (group.Count() != 1 || t.GetMember(group.Key, flags).Length != 1) continue; // overloads need NLua's matching
            var m = group.First();
            if (!IsPlain(m)) continue;
            list.Add((m.Name, g_slots.GetOrAdd(m, static mi => NativeFunctions.Add(Create(mi)))));
        }
        return list.ToArray();
    });

    /// <summary>
    /// Four is the largest arity the binding classes cover. Optional parameters are refused because
    /// Invoke reads every position: a number left out by the script would raise an error instead of
    /// taking its default.
    /// </summary>
    static bool IsPlain(MethodInfo m)
    {
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters) return false;
        if (m.ReturnType != typeof(void) && !g_plain.Contains(m.ReturnType)) return false;
        var ps = m.GetParameters();
        return ps.Length <= 4 && ps.All(p => g_plain.Contains(p.ParameterType) && !p.IsOptional && !p.IsOut
            && !p.ParameterType.IsByRef && p.GetCustomAttribute<ParamArrayAttribute>() == null);
    }

    /// <summary>
    /// Reflection is spent here, when the binding is made. For a static int F(string, double), ps
    /// is [string, double], the delegate type is Func of string, double, int, and the binding is
    /// Func2 closed over the same three types.
    /// </summary>
    static NativeBinding Create(MethodInfo m)
    {
        var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        var isAction = m.ReturnType == typeof(void);
        var delegateType = isAction
            ? ps.Length == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType(ps)
            : System.Linq.Expressions.Expression.GetFuncType(ps.Append(m.ReturnType).ToArray());
        var generic = (isAction, ps.Length) switch
        {
            (true, 0) => typeof(Action0),
            (true, 1) => typeof(Action1<>),
            (true, 2) => typeof(Action2<,>),
            (true, 3) => typeof(Action3<,,>),
            (true, 4) => typeof(Action4<,,,>),
            (false, 0) => typeof(Func0<>),
            (false, 1) => typeof(Func1<,>),
            (false, 2) => typeof(Func2<,,>),
            (false, 3) => typeof(Func3<,,,>),
            _ => typeof(Func4<,,,,>),
        };
        // The return type goes last, matching TR in the Func classes; an Action class takes the
        // parameter types alone.
        var args = isAction ? ps : ps.Append(m.ReturnType).ToArray();
        // Action0 is the one binding class without type parameters, and MakeGenericType would
        // throw on it.
        var bindingType = args.Length == 0 ? generic : generic.MakeGenericType(args);
        return (NativeBinding)Activator.CreateInstance(bindingType, m.CreateDelegate(delegateType), m.DeclaringType!.Name + "." + m.Name)!;
    }

    // ---- argument and result conversion; the type tests fold away per instantiation ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe T Arg<T>(IntPtr l, int i, string fn)
    {
        // Unsafe.As reinterprets the local as T without boxing. That is valid only because the
        // typeof test has just shown both types to be the same.
        if (typeof(T) == typeof(double)) { var v = Number(l, i, fn); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)Number(l, i, fn); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = Integer(l, i, fn); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(int))
        {
            var n = Integer(l, i, fn);
            // Checked before the cast, which would otherwise wrap silently: 2147483648 would
            // become -2147483648.
            if (n is < int.MinValue or > int.MaxValue) throw Bad(l, i, fn, "number out of the 32-bit range");
            var v = (int)n;
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(bool))
        {
            // The type is tested first because lua_toboolean accepts any value: 0 and the empty
            // string would read as true, nil as false.
            var type = LuaApi.lua_type(l, i);
            if (type != LuaApi.TypeBoolean) throw Bad(l, i, fn, "boolean expected, got " + LuaApi.TypeName(type));
            var v = LuaApi.lua_toboolean(l, i) != 0;
            return Unsafe.As<bool, T>(ref v);
        }
        // Only string is left of the types IsPlain admits. Nil and a missing argument both become
        // null, so the bound method must expect null; numbers are accepted as text.
        var t = LuaApi.lua_type(l, i);
        if (t is LuaApi.TypeNil or LuaApi.TypeNone) return default!;
        if (t is not (LuaApi.TypeString or LuaApi.TypeNumber)) throw Bad(l, i, fn, "string expected, got " + LuaApi.TypeName(t));
        return (T)(object)LuaApi.ToText(l, i)!;
    }

    /// <summary>
    /// Lua's own conversion rules apply, so the string "10" is accepted as 10. Success is read from
    /// ok, since a failed conversion also returns 0.
    /// </summary>
    static unsafe double Number(IntPtr l, int i, string fn)
    {
        int ok;
        var v = LuaApi.lua_tonumberx(l, i, &ok);
        if (ok == 0) throw Bad(l, i, fn, "number expected, got " + LuaApi.TypeName(LuaApi.lua_type(l, i)));
        return v;
    }

    /// <summary>
    /// A float with an integral value converts, as does a string holding one: 3.0 gives 3. For 3.5
    /// the value is a number yet ok is 0, hence the separate message.
    /// </summary>
    static unsafe long Integer(IntPtr l, int i, string fn)
    {
        int ok;
        var v = LuaApi.lua_tointegerx(l, i, &ok);
        if (ok == 0)
        {
            var type = LuaApi.lua_type(l, i);
            throw Bad(l, i, fn, type == LuaApi.TypeNumber ? "number has no integer representation" : "number expected, got " + LuaApi.TypeName(type));
        }
        return v;
    }

    /// <summary>
    /// Positions count from 1 as on the Lua stack, giving for example "bad argument #2 to
    /// 'Type.Method' (number out of the 32-bit range)".
    /// </summary>
    static LuaRaise Bad(IntPtr l, int i, string fn, string what) => new($"bad argument #{i} to '{fn}' ({what})");

    /// <summary>
    /// Returns 1, the count of pushed values that Invoke must report to Lua. Int and long are
    /// pushed as Lua integers, float and double as Lua floats.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Result<T>(IntPtr l, T value)
    {
        if (typeof(T) == typeof(double)) LuaApi.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaApi.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(long)) LuaApi.lua_pushinteger(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(int)) LuaApi.lua_pushinteger(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) LuaApi.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else LuaApi.PushString(l, (string?)(object?)value);
        return 1;
    }

    /// <summary>
    /// The Action classes return 0 because they push nothing, so the script receives no value.
    /// </summary>
    sealed class Action0(Action f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) { f(); return 0; }
    }

    sealed class Action1<T1>(Action<T1> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) { f(Arg<T1>(l, 1, name)); return 0; }
    }

    sealed class Action2<T1, T2>(Action<T1, T2> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) { f(Arg<T1>(l, 1, name), Arg<T2>(l, 2, name)); return 0; }
    }

    sealed class Action3<T1, T2, T3>(Action<T1, T2, T3> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) { f(Arg<T1>(l, 1, name), Arg<T2>(l, 2, name), Arg<T3>(l, 3, name)); return 0; }
    }

    /// <summary>
    /// Arguments are converted left to right before f runs: if the second and fourth are both bad,
    /// the error names #2 and the method has had no effect. Extra arguments from the script are
    /// ignored.
    /// </summary>
    sealed class Action4<T1, T2, T3, T4>(Action<T1, T2, T3, T4> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) { f(Arg<T1>(l, 1, name), Arg<T2>(l, 2, name), Arg<T3>(l, 3, name), Arg<T4>(l, 4, name)); return 0; }
    }

    /// <summary>
    /// In the Func classes f finishes before Result touches the stack, so an exception from the
    /// method leaves no half-made result.
    /// </summary>
    sealed class Func0<TR>(Func<TR> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) => Result(l, f());
    }

    sealed class Func1<T1, TR>(Func<T1, TR> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) => Result(l, f(Arg<T1>(l, 1, name)));
    }

    sealed class Func2<T1, T2, TR>(Func<T1, T2, TR> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) => Result(l, f(Arg<T1>(l, 1, name), Arg<T2>(l, 2, name)));
    }

    sealed class Func3<T1, T2, T3, TR>(Func<T1, T2, T3, TR> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) => Result(l, f(Arg<T1>(l, 1, name), Arg<T2>(l, 2, name), Arg<T3>(l, 3, name)));
    }

    /// <summary>
    /// Create picks this class through its discard case, so it relies on IsPlain having refused
    /// more than four parameters.
    /// </summary>
    sealed class Func4<T1, T2, T3, T4, TR>(Func<T1, T2, T3, T4, TR> f, string name) : NativeBinding(name)
    {
        public override int Invoke(IntPtr l) => Result(l, f(Arg<T1>(l, 1, name), Arg<T2>(l, 2, name), Arg<T3>(l, 3, name), Arg<T4>(l, 4, name)));
    }
}
