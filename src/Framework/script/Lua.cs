using Engine.Scripting;
using Framework;
using Framework.Asset;
using Framework.Singleton;
using Engine.Core;

/// <summary>
/// The script host: owns the Lua machine, finds modules in the bundles, runs the main module and forwards
/// the engine's frame and life-cycle events to the main script's functions.
/// </summary>
public sealed partial class Lua : ComponentSingleton<Lua>
{
    const string BootChunk = "LuaBoot";

    LuaState? m_luaEnv;
    LuaTable? m_table;
    LuaFunction? m_start;
    LuaFunction? m_update;
    LuaFunction? m_lateUpdate;
    LuaFunction? m_fixedUpdate;
    LuaFunction? m_pause;
    LuaFunction? m_destroy;
    LuaFunction? m_applicationQuit;
    LuaFunction? m_script;
    LuaFunction? m_language;
    LuaFunction? m_sound;
    public LuaTable? m_matchLuaTable;
    bool m_initFinish;
    float m_lastTickTime;

    /// <summary>The machine's global table.</summary>
    public LuaTable Global => State.globals;

    public bool initFinish => m_initFinish;

    internal float lastTickTime => m_lastTickTime;

    LuaState State => m_luaEnv ?? throw new InvalidOperationException("The Lua host was destroyed.");

    // Creation replaces the singleton base's step: the machine is built and the main module run here.
    protected override void Awake()
    {
        // Registered first, so the main module can reach Lua.instance while it loads.
        RegisterInstance();
        m_luaEnv = TakeMachine();
        m_luaEnv.timeLimitSeconds = Limits.scriptSeconds;
        m_luaEnv.memoryLimitBytes = Limits.scriptHeapBytes;
        Startup.Mark(Startup.Binding);

        var symbols = App.scriptingDefineSymbols;
        if (!string.IsNullOrEmpty(symbols))
            foreach (var name in symbols.Split(';'))
                if (name.Length > 0) m_luaEnv.globals.Set(name, true);

        m_luaEnv.AddModuleLoader(Loader);

        m_table = m_luaEnv.NewTable();
        using (var meta = m_luaEnv.NewTable())
        {
            meta["__index"] = m_luaEnv.globals;
            m_table.metatable = meta; // the main table keeps its metatable alive
        }
        m_table["self"] = this;

        m_luaEnv.Run("require('Main')", BootChunk, m_table);
        FetchEntryPoints();
    }

    /// <summary>The main script's functions, looked up by name in the main table (and the globals behind it).</summary>
    void FetchEntryPoints()
    {
        var main = m_table!;
        m_start = main.GetFunction("Start");
        m_update = main.GetFunction("Update");
        m_lateUpdate = main.GetFunction("LateUpdate");
        m_fixedUpdate = main.GetFunction("FixedUpdate");
        m_pause = main.GetFunction("OnApplicationPause");
        m_applicationQuit = main.GetFunction("ApplicationQuit");
        m_destroy = main.GetFunction("Destroy");
        m_script = main.GetFunction("GetScript");
        m_language = main.GetFunction("GetLanguage");
        m_sound = main.GetFunction("PlaySound");
    }

    /// <summary>Finds "res/lua/NAME.bytes" through the asset system; the dotted name becomes a path.</summary>
    public byte[]? Loader(ref string fileName)
    {
        fileName = fileName.Replace('.', '/');
        byte[]? result = null;
        AssetExtensions.LoadLua(AssetManager.instance, fileName, (success, handle) =>
        {
            // An opened bundle without the module gives no asset: that is "module not found", not an empty module.
            if (success && handle.mainAsset is Engine.Content.TextAsset)
            {
                var bytes = handle.bytes;
                // Unscramble a copy: the handle's array may be the bundle's own, shared with a later load.
                result = App.abLua ? Util.SimpleDecrypt((byte[])bytes.Clone()) : bytes;
            }
            AssetManager.instance.UnloadAsset(handle, true);
        }, false);
        return result;
    }

    // Before the first frame, also in place of the base: the sandbox check, then the script's Start.
    protected override void Start()
    {
        try
        {
            if (Util.GetString("SandboxVersion", "") != App.innerVersion)
                LuaHelper.DeleteFileOrDirectory(PathUtil.persistentDataPath);
        }
        catch (Exception e)
        {
            Log.Error("老版本资源删除异常：" + e.Message);
        }
        Required(m_start, "Start").Invoke();
        m_initFinish = true;
    }

    public override void Update()
    {
        Required(m_update, "Update").Begin()
            .Push(Time.realtimeSinceStartup)
            .Push(Time.frameCount)
            .Push(Time.deltaTime)
            .Push(Time.unscaledDeltaTime)
            .Invoke();
        if (Time.realtimeSinceStartup - m_lastTickTime > 1f)
        {
            State.CollectStep();
            m_lastTickTime = Time.realtimeSinceStartup;
        }
    }

    public override void LateUpdate() => Required(m_lateUpdate, "LateUpdate").Invoke();

    public override void FixedUpdate() => Required(m_fixedUpdate, "FixedUpdate").Invoke();

    public override void OnApplicationPause(bool paused) => m_pause?.Begin().Push(paused).Invoke();

    public override void OnApplicationQuit() => m_applicationQuit?.Invoke();

    protected override void OnDestroy()
    {
        m_destroy?.Invoke();
        m_luaEnv = null;
        m_start = m_update = m_lateUpdate = m_fixedUpdate = m_pause = m_destroy = m_script = m_language = null;
        m_lastTickTime = float.MaxValue - m_lastTickTime - Time.realtimeSinceStartup;
    }

    public LuaTable NewTable() => State.NewTable();

    /// <summary>The table the module at <paramref name="path"/> ("A/B" or "A.B") yields, or null when it is not a table.</summary>
    public LuaTable? GetScript(string path)
    {
        var results = Required(m_script, "GetScript").Call(path.Replace('/', '.'));
        return results[0] as LuaTable;
    }

    /// <summary>The scripts' text for a language identifier, or null when they give no text.</summary>
    public string? GetLanguage(string languageId)
    {
        var results = Required(m_language, "GetLanguage").Call(languageId);
        return results[0] as string;
    }

    public void PlaySound(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        Required(m_sound, "PlaySound").Begin().Push(name).Invoke();
    }

    public void OnStart() { }

    public void OnStopAndDestroy() => DestroyImmediate(sceneObject);

    static LuaFunction Required(LuaFunction? function, string name) =>
        function ?? throw new LuaException($"The main script has no function '{name}'.");
}
