using Engine.Core;
using Engine.Scripting;
using Framework;

public sealed partial class Lua
{
    static Task<LuaState>? g_building;

    /// <summary>
    /// Starts building the Lua machine with the host's types on the thread pool, for a boot that has a wait to
    /// hide it behind (the window opening); the script host takes that machine when it is created.
    /// </summary>
    [ScriptHidden]
    public static void PrepareMachine() => g_building ??= Task.Run(BuildMachine);

    static LuaState BuildMachine()
    {
        var state = new LuaState();
        ScriptTypes.Register(state);
        return state;
    }

    /// <summary>The prepared machine (waiting for it if it is still being built), else a new one.</summary>
    static LuaState TakeMachine()
    {
        var building = g_building;
        g_building = null;
        return building?.GetAwaiter().GetResult() ?? BuildMachine();
    }
}
