/*
 * Turns generated type bindings into Lua tables and metatables. Register and MetatableFor both go
 * through Build, which makes a type's tables on first use, base type first, and caches them in
 * m_built; Register then stores the class table at a global path, while MetatableFor returns the
 * metatable for a host object's type. Tables are held as integer registry references, not stack
 * slots, and each method that returns a reference leaves the Lua stack at the height it found.
 */
namespace Engine.Scripting;

public sealed unsafe partial class LuaState
{
    /// <summary>A binding's tables in this state (registry references).</summary>
    sealed class BuiltType
    {
        /// <summary>
        /// For a host type, meta stays 0 until Build is nearly done. Types built meanwhile may copy
        /// from the member tables, which are filled by then, but must not rely on meta.
        /// </summary>
        public int methods, getters, setters, meta, classTable, staticGetters, staticSetters;
    }

    readonly Dictionary<TypeBinding, BuiltType> m_built = new();
    /// <summary>
    /// Keyed by the exact type asked for, so several derived types without a binding can map to one
    /// metatable reference.
    /// </summary>
    readonly Dictionary<Type, int> m_metaFor = new();

    /// <summary>
    /// Makes a host class, struct or enumeration reachable from Lua at <paramref name="path"/> of the globals,
    /// through its generated binding. Instances of it and of types derived from it become usable userdata.
    /// </summary>
    public void Register(string path, Type type)
    {
        var binding = ScriptBindings.Find(type)
            ?? throw new ArgumentException($"{type.FullName} has no script binding: add it to a script type list.", nameof(type));
        var l = handle;
        using var host = new HostScope(l);
        var built = Build(binding);
        // Cuts the arity suffix of a generic type's name: "Game.List`1" becomes "Game.List".
        var tick = path.IndexOf('`');
        if (tick >= 0) path = path[..tick];
        // CallPrepared expects the handler at top+1 and the function at top+2, followed here by
        // three arguments: globals, path and class table. On failure it resets the stack to top
        // and throws.
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, m_handler);
        LuaApi.PushRef(l, m_setPath);
        LuaApi.PushRef(l, m_globals.reference);
        LuaApi.PushString(l, path);
        LuaApi.PushRef(l, built.classTable);
        CallPrepared(top, 3);
    }

    BuiltType Build(TypeBinding binding)
    {
        if (m_built.TryGetValue(binding, out var built)) return built;
        var l = m_l;
        var top = LuaApi.lua_gettop(l);
        // The base is finished first because its entries are copied, not linked. An enumeration
        // takes nothing from its base types.
        var baseBuilt = binding.type.IsEnum ? null : ScriptBindings.FindNearest(binding.type.BaseType) is { } b ? Build(b) : null;
        var kind = ValueKindOf(binding.type);
        built = new BuiltType();

        if (kind != ValueKind.None)
        {
            // Values keep the boot script's metatable, whose getters and methods the binding fills.
            LuaApi.PushRef(l, m_valuesRef);
            PushKey(l, binding.type.Name);
            LuaApi.lua_rawget(l, -2);
            // These references point at the boot script's own tables, so entries written below
            // through them land there directly.
            built.getters = Field(l, "G");
            built.methods = Field(l, "M");
            built.setters = Field(l, "S");
            built.meta = m_data->valueMeta[(int)kind];
            LuaApi.lua_settop(l, top);
        }
        else
        {
            built.methods = NewTable(l);
            built.getters = NewTable(l);
            built.setters = NewTable(l);
        }
        built.classTable = NewTable(l);
        built.staticGetters = NewTable(l);
        built.staticSetters = NewTable(l);
        if (baseBuilt != null)
        {
            // Inherited entries go in before the type's own, so a member of the same name
            // overwrites the base's. The copy is a snapshot: entries added to the base later do
            // not reach this type.
            CopyEntries(baseBuilt.methods, built.methods);
            CopyEntries(baseBuilt.getters, built.getters);
            CopyEntries(baseBuilt.setters, built.setters);
            CopyEntries(baseBuilt.classTable, built.classTable);
            CopyEntries(baseBuilt.staticGetters, built.staticGetters);
            CopyEntries(baseBuilt.staticSetters, built.staticSetters);
        }
        // Registered before the members so nested types and members can refer back to it.
        m_built[binding] = built;

        // 0 means no constructor; luaL_ref never returns it, and CallHelper passes it as nil.
        var ctor = 0;
        foreach (var m in binding.members)
        {
            // Constructors get target 0, which is not used: they leave the loop before the table
            // is pushed.
            var target = m.kind switch
            {
                MemberKind.Method => built.methods,
                MemberKind.Getter => built.getters,
                MemberKind.Setter => built.setters,
                MemberKind.StaticMethod => built.classTable,
                MemberKind.StaticGetter => built.staticGetters,
                MemberKind.StaticSetter => built.staticSetters,
                _ => 0,
            };
            if (m.accessor != null) LuaApi.lua_pushlightuserdata(l, m.accessor);
            else
            {
                LuaApi.lua_pushcclosure(l, m.function, 0);
                // Wrap replaces the closure on top with one that raises its failures. Getters and
                // setters given as functions stay bare closures.
                if (m.kind is MemberKind.Method or MemberKind.StaticMethod or MemberKind.Constructor) Wrap(m.arity, m.results);
            }
            if (m.kind == MemberKind.Constructor)
            {
                // luaL_ref pops the closure, so the stack is already back at top and the reset
                // below can be skipped.
                ctor = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
                continue;
            }
            LuaApi.PushRef(l, target);
            PushKey(l, m.name);
            // The stack holds value, table, key, so -3 is the value. After the push, -3 is the
            // table, as lua_rawset needs.
            LuaApi.lua_pushvalue(l, -3);
            LuaApi.lua_rawset(l, -3);
            LuaApi.lua_settop(l, top);
        }
        if (binding.enumValues != null)
        {
            LuaApi.PushRef(l, built.classTable);
            foreach (var (name, value) in binding.enumValues)
            {
                PushKey(l, name);
                LuaApi.lua_pushinteger(l, value);
                LuaApi.lua_rawset(l, -3);
            }
            LuaApi.lua_settop(l, top);
        }
        foreach (var nested in binding.nested)
        {
            if (ScriptBindings.Find(nested) is not { } inner) continue;
            // Starts with the stack at top, so recursion through nested types does not pile up Lua
            // stack slots. A nested type that refers back to this one finds it in m_built.
            var innerBuilt = Build(inner);
            LuaApi.PushRef(l, built.classTable);
            PushKey(l, nested.Name);
            LuaApi.PushRef(l, innerBuilt.classTable);
            LuaApi.lua_rawset(l, -3);
            LuaApi.lua_settop(l, top);
        }

        if (kind == ValueKind.None)
        {
            PushHostMetatable(l);
            PushKey(l, "__index");
            // One lookup finds either: methods win over properties of the same name.
            var members = NewTable(l);
            // Getters are copied first so that methods overwrite them. The closure sees only this
            // merged copy, so both tables must be complete by now.
            CopyEntries(built.getters, members);
            CopyEntries(built.methods, members);
            LuaApi.PushRef(l, members);
            // The pushed table stays alive on the stack and then as the closure's upvalue; only
            // the temporary registry slot is given back.
            LuaApi.luaL_unref(l, LuaApi.RegistryIndex, members);
            LuaApi.lua_pushcclosure(l, &MemberAccess.Index, 1);
            LuaApi.lua_rawset(l, -3);
            PushKey(l, "__newindex");
            PushSetters(l, built.setters, binding.name, &MemberAccess.NewIndex);
            LuaApi.lua_rawset(l, -3);
            SetNames(l, binding.name);
            built.meta = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
        // A value type whose binding has no constructor falls back to the boot script's "new"
        // entry.
        if (kind != ValueKind.None && ctor == 0)
        {
            LuaApi.PushRef(l, m_valuesRef);
            PushKey(l, binding.type.Name);
            LuaApi.lua_rawget(l, -2);
            ctor = Field(l, "new");
            LuaApi.lua_settop(l, top);
        }
        LuaApi.PushRef(l, built.staticGetters);
        LuaApi.lua_pushcclosure(l, &MemberAccess.Index, 1);
        // CallHelper takes registry references, so both closures are parked in the registry for
        // the call and released right after it.
        var index = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        PushSetters(l, built.staticSetters, binding.name, &MemberAccess.StaticNewIndex);
        var newIndex = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        CallHelper(m_classMeta, built.classTable, index, newIndex, ctor, binding.name, kind != ValueKind.None);
        LuaApi.luaL_unref(l, LuaApi.RegistryIndex, index);
        LuaApi.luaL_unref(l, LuaApi.RegistryIndex, newIndex);
        if (ctor != 0) LuaApi.luaL_unref(l, LuaApi.RegistryIndex, ctor);
        LuaApi.lua_settop(l, top);
        return built;
    }

    /// <summary>A new metatable for userdata of host objects: the finaliser that frees the slot, and the text form.</summary>
    static void PushHostMetatable(IntPtr l)
    {
        // Room for six entries: the two added here, plus __index, __newindex, __name and
        // __metatable for a bound type.
        LuaApi.lua_createtable(l, 0, 6);
        AddFunction(l, "__gc", &HostFunctions.Collect);
        AddFunction(l, "__tostring", &HostFunctions.ToText);
    }

    /// <summary>The metatable's name for error messages, which <c>getmetatable</c> also answers instead of the table.</summary>
    static void SetNames(IntPtr l, string name)
    {
        PushKey(l, "__name");
        PushKey(l, name);
        LuaApi.lua_rawset(l, -3);
        PushKey(l, "__metatable");
        PushKey(l, name);
        LuaApi.lua_rawset(l, -3);
    }

    /// <summary>A native __newindex over a setter table, with the type's name for its errors.</summary>
    static void PushSetters(IntPtr l, int setters, string name, delegate* unmanaged<IntPtr, int> newIndex)
    {
        // Upvalue 1 is the setter table and upvalue 2 the name; the native function depends on
        // this order.
        LuaApi.PushRef(l, setters);
        LuaApi.PushString(l, name);
        LuaApi.lua_pushcclosure(l, newIndex, 2);
    }

    /// <summary>
    /// luaL_ref pops the new table, so the stack is unchanged. The caller owns the reference and
    /// must release it if it is temporary.
    /// </summary>
    static int NewTable(IntPtr l)
    {
        LuaApi.lua_createtable(l, 0, 0);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>A field of the table on top, as a registry reference; the table stays.</summary>
    static int Field(IntPtr l, string name)
    {
        PushKey(l, name);
        LuaApi.lua_rawget(l, -2);
        return LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
    }

    /// <summary>
    /// Overwrites entries of the same key in the target and leaves its others alone.
    /// </summary>
    void CopyEntries(int from, int to)
    {
        var l = m_l;
        LuaApi.PushRef(l, to);
        LuaApi.PushRef(l, from);
        LuaApi.lua_pushnil(l);
        while (LuaApi.lua_next(l, -2) != 0)
        {
            // From to, from, key, value, the push and rotation give to, from, key, key, value. The
            // lua_rawset at -5 stores the pair in the target and leaves one key for the next
            // lua_next.
            LuaApi.lua_pushvalue(l, -2);
            LuaApi.lua_rotate(l, -2, 1);
            LuaApi.lua_rawset(l, -5);
        }
        // lua_next has already popped the last key, so only the two tables remain.
        LuaApi.Pop(l, 2);
    }

    /// <summary>Calls a boot helper with registry references (0 for nil) and a name.</summary>
    void CallHelper(int helper, int a, int b, int c, int d, string name, bool flag = false)
    {
        var l = m_l;
        var top = LuaApi.lua_gettop(l);
        LuaApi.PushRef(l, m_handler);
        LuaApi.PushRef(l, helper);
        foreach (var r in stackalloc[] { a, b, c, d })
            if (r == 0) LuaApi.lua_pushnil(l);
            else LuaApi.PushRef(l, r);
        LuaApi.PushString(l, name);
        LuaApi.lua_pushboolean(l, flag ? 1 : 0);
        // Six arguments: four references, the name and the flag. Results are dropped, and an error
        // is thrown as a LuaException.
        CallPrepared(top, 6);
    }

    /// <summary>The metatable for host objects of <paramref name="type"/>: its nearest bound type's, a callable one for delegates.</summary>
    int MetatableFor(Type type)
    {
        // Later objects of the same type skip the binding search and share one metatable.
        if (m_metaFor.TryGetValue(type, out var meta)) return meta;
        var l = m_l;
        // Reached from native calls, also of coroutines while the main thread waits in a resume: room first.
        if (LuaApi.lua_checkstack(l, 24) == 0) throw new InvalidOperationException("Lua stack overflow");
        if (ScriptBindings.FindNearest(type) is { } binding)
        {
            meta = Build(binding).meta;
        }
        else
        {
            // With no binding there is no __index, so Lua code can hold and pass the object but
            // not read members from it.
            PushHostMetatable(l);
            var name = typeof(Delegate).IsAssignableFrom(type) ? "host function" : "host object";
            SetNames(l, name);
            if (ScriptBindings.TryGetDelegate(type, out var call))
            {
                PushKey(l, "__call");
                LuaApi.lua_pushcclosure(l, call.invoke, 0);
                // Lua passes the called object itself as the first argument of __call, so a
                // delegate with two parameters is wrapped with arity 3. A negative arity is passed
                // as -1.
                Wrap(call.arity < 0 ? -1 : call.arity + 1, call.results);
                LuaApi.lua_rawset(l, -3);
            }
            meta = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
        m_metaFor[type] = meta;
        return meta;
    }
}
