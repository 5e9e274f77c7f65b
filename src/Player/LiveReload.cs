using System.Diagnostics;
using Engine.Core;
using Engine.Scripting;
using Framework.UI;
using Packer;

namespace Player;

/// <summary>
/// The development mode of tumble-player GAME --watch CONTENT: a change under CONTENT repacks it into GAME
/// off the main thread, then, on the main thread, the game's manifests are installed again, the loaded Lua
/// modules of changed files are re-required and the open windows of changed templates are opened again.
/// One log line per reload; a change that does not pack or load is an error line and the game runs on.
/// </summary>
sealed class LiveReload : Behaviour, IDisposable
{
    // Editors save in bursts (a temporary file, a rename, the file): the build waits for this much quiet.
    static readonly TimeSpan g_settle = TimeSpan.FromMilliseconds(150);

    string m_content = "";
    string m_game = "";
    FileSystemWatcher? m_watcher;
    readonly Lock m_lock = new();
    readonly HashSet<string> m_changed = new(StringComparer.Ordinal);
    long m_lastChange;
    Task<PackResult>? m_build;
    string[] m_building = Array.Empty<string>();
    readonly Stopwatch m_took = new();

    /// <summary>Starts watching <paramref name="content"/>, packed into <paramref name="game"/>, on an object that survives scene changes.</summary>
    public static LiveReload Start(string content, string game)
    {
        var host = new SceneObject("LiveReload");
        host.MarkSurvive();
        var reload = host.AddComponent<LiveReload>();
        reload.m_content = Path.GetFullPath(content);
        reload.m_game = Path.GetFullPath(game);
        var watcher = new FileSystemWatcher(reload.m_content) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
        watcher.Changed += reload.OnFileEvent;
        watcher.Created += reload.OnFileEvent;
        watcher.Deleted += reload.OnFileEvent;
        watcher.Renamed += (s, e) => { reload.OnFileEvent(s, e); reload.Note(e.OldFullPath); };
        watcher.EnableRaisingEvents = true;
        reload.m_watcher = watcher;
        Log.Info($"Watching {reload.m_content}: changes are packed into {reload.m_game} and reloaded.");
        return reload;
    }

    // On a watcher thread: only notes the path.
    void OnFileEvent(object sender, FileSystemEventArgs e) => Note(e.FullPath);

    void Note(string fullPath)
    {
        var relative = Path.GetRelativePath(m_content, fullPath).Replace('\\', '/');
        // Hidden files (editor swap files, .git) are never packed.
        if (relative.StartsWith("..", StringComparison.Ordinal) || relative.Split('/').Any(p => p.StartsWith('.'))) return;
        lock (m_lock)
        {
            m_changed.Add(relative);
            m_lastChange = Stopwatch.GetTimestamp();
        }
    }

    public override void Update()
    {
        if (m_build != null)
        {
            if (!m_build.IsCompleted) return;
            var build = m_build;
            m_build = null;
            Apply(build);
        }
        lock (m_lock)
        {
            if (m_changed.Count == 0 || Stopwatch.GetElapsedTime(m_lastChange) < g_settle) return;
            // What an editor wrote and removed again while saving (a temporary file without an extension) is no change.
            m_building = m_changed.Where(f => File.Exists(Path.Combine(m_content, f)) || Path.HasExtension(f)).Order(StringComparer.Ordinal).ToArray();
            m_changed.Clear();
        }
        if (m_building.Length == 0) return;
        m_took.Restart();
        var (content, game) = (m_content, m_game);
        m_build = Task.Run(() => PackBuilder.Build(content, game));
    }

    void Apply(Task<PackResult> build)
    {
        var files = string.Join(", ", m_building);
        if (build.Exception != null || !build.Result.ok)
        {
            var why = build.Exception != null ? build.Exception.GetBaseException().Message : string.Join("; ", build.Result.errors);
            Log.Error($"Reload after a change to {files} failed, the game runs on unchanged: {why}");
            return;
        }
        Boot.InstallShippedManifests();

        var modules = new List<string>();
        var failed = 0;
        if (Lua.hasInstance)
            foreach (var asset in m_building.Select(ModuleAsset).OfType<string>())
                foreach (var name in Lua.instance.LoadedModules(asset))
                {
                    try
                    {
                        Lua.instance.ReloadModule(name);
                        modules.Add(name);
                    }
                    catch (LuaException e)
                    {
                        failed++;
                        Log.Error($"Reload of module {name} failed, the old one stays: {e.Message}");
                    }
                }
        var templates = m_building.Where(f => f.EndsWith(".prefab", StringComparison.OrdinalIgnoreCase))
            .Select(f => f.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        var windows = templates.Count > 0 && UIManager.hasInstance ? UIManager.instance.ReopenWindows(templates) : new List<string>();
        if (failed > 0 && modules.Count == 0 && windows.Count == 0) return;
        Log.Info($"Reloaded after a change to {files} in {m_took.ElapsedMilliseconds} ms: " +
                 $"modules re-required: {List(modules)}; windows re-opened: {List(windows)}");
    }

    /// <summary>"res/lua/game/Rules.lua" → "res/lua/game/rules.bytes", as the packer names it; null for other files.</summary>
    static string? ModuleAsset(string file)
    {
        var path = file.ToLowerInvariant();
        return path.StartsWith(Const.LOADLUA, StringComparison.Ordinal) && path.EndsWith(".lua", StringComparison.Ordinal) ? path[..^4] + ".bytes" : null;
    }

    static string List(List<string> names) => names.Count == 0 ? "none" : string.Join(", ", names);

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        m_watcher?.Dispose();
        m_watcher = null;
    }
}
