namespace Engine.Core;

/// <summary>The running application: names, version, storage locations, frame rate and quitting.</summary>
public static class Application
{
    public static string productName { get; set; } = "Tumble";
    public static string version { get; set; } = "1.0.0";
    public static string companyName { get; set; } = "Tumble";

    /// <summary>The package identifier the platform knows the application by.</summary>
    public static string identifier { get; set; } = "com.tumble.game";

    /// <summary>The running platform's name ("Linux", "Windows", "OSX").</summary>
    public static string platform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    public static bool isPlaying { get; internal set; } = true;

    /// <summary>
    /// Two runs of the same game and input give the same state at every frame (set for a fixed frame time):
    /// physics solves in a fixed order, randomness starts from fixed seeds, and bundle work finishes on the
    /// main thread at the frame it would have gone to the pool.
    /// </summary>
    public static bool repeatable { get; set; }

    /// <summary>The seed of engine randomness in repeatable runs.</summary>
    public const int RepeatableSeed = 20240607;
    /// <summary>The frame rate asked for; zero or less means the platform's default, <see cref="DefaultFrameRate"/>.</summary>
    public static int targetFrameRate { get; set; } = DefaultFrameRate;

    public const int DefaultFrameRate = 60;

    /// <summary>The frame rate the host paces frames at.</summary>
    public static int pacedFrameRate => targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;

    /// <summary>0 not reachable, 1 through a carrier's network, 2 through a local-area network.</summary>
    public static int internetReachability => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable() ? 2 : 0;

    // Scripts read the host's paths but never move them: file access for scripts is confined to these folders.
    public static string dataPath { get; [ScriptHidden] set; } = AppContext.BaseDirectory;
    public static string streamingAssetsPath { get; [ScriptHidden] set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string persistentDataPath { get; [ScriptHidden] set; } = Path.Combine(AppContext.BaseDirectory, "persistent");

    /// <summary>URLs handed to <see cref="OpenURL"/>; the desktop only records and logs them.</summary>
    public static event Action<string>? urlOpened;

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public static void Quit() => EngineLoop.quitRequested = true;

    /// <summary>Set by <see cref="Restart"/>: the host starts itself again, with the same command line, once it has quit.</summary>
    public static bool restartRequested { get; internal set; }

    /// <summary>Ends the run like <see cref="Quit"/>, then has the host start a new run of the same program.</summary>
    public static void Restart()
    {
        restartRequested = true;
        Quit();
    }

    public static void OpenURL(string url)
    {
        Log.Info("OpenURL: " + url);
        urlOpened?.Invoke(url);
    }
}

/// <summary>Facts about the machine.</summary>
public static class Device
{
    static string? g_id;
    static string? g_model;

    /// <summary>Folder that keeps the identifier file; set by the host beside the preferences.</summary>
    [ScriptHidden]
    public static string? identifierFolder { get; set; }

    /// <summary>A stable identifier of 32 lower-case hexadecimal digits, made once and kept on disk.</summary>
    public static string uniqueIdentifier => g_id ??= LoadOrCreateIdentifier();

    public static string model => g_model ??= ReadModel();

    internal static void Reset() { g_id = null; }

    static string LoadOrCreateIdentifier()
    {
        if (identifierFolder == null) return Guid.NewGuid().ToString("N");
        var file = Path.Combine(identifierFolder, "device-id");
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
                Log.Error($"Device identifier file {file} is damaged; a new identifier is made.");
            }
            var id = Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(identifierFolder);
            AtomicFile.WriteAllText(file, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Device identifier could not be kept in {file}: {e.Message}");
            return Guid.NewGuid().ToString("N");
        }
    }

    static string ReadModel()
    {
        foreach (var f in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (File.Exists(f))
                {
                    var t = File.ReadAllText(f).Trim('\0', ' ', '\n', '\r');
                    if (t.Length > 0) return t;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Environment.MachineName;
    }
}

/// <summary>The screen (the window's drawable area) in pixels.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static float dpi { get; internal set; } = 96f;
    public static int sleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised when the window's size changes.</summary>
    public static event Action? resized;

    /// <summary>Set by the back end when the window is created or resized.</summary>
    public static void SetSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = w; height = h;
        resized?.Invoke();
    }
}

/// <summary>
/// Quality levels and the settings each brings. The renderer draws no shadows and no multisampling yet, so the
/// settings are stored for the back end and the game to read; <see cref="changed"/> tells them of a switch.
/// </summary>
public static class Quality
{
    public static readonly string[] names = { "Low", "Medium", "High" };

    // Per level: shadow resolution (0 low … 3 very high) and anti-aliasing samples.
    static readonly (int shadowResolution, int antiAliasing)[] g_levels = { (0, 0), (1, 2), (2, 4) };

    public static int level { get; private set; } = 2;
    public static int shadowResolution { get; set; } = 1;
    /// <summary>Multisampling samples; an expensive change (the window's buffers would be made again).</summary>
    public static int antiAliasing { get; private set; } = 4;

    /// <summary>Raised after <see cref="SetLevel"/> has applied a level.</summary>
    public static event Action? changed;

    /// <summary>
    /// Switches to a quality level (clamped to the known ones) and applies its settings; the expensive ones,
    /// anti-aliasing, only when <paramref name="applyExpensiveChanges"/>.
    /// </summary>
    public static void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, names.Length - 1);
        level = index;
        shadowResolution = g_levels[index].shadowResolution;
        if (applyExpensiveChanges) antiAliasing = g_levels[index].antiAliasing;
        changed?.Invoke();
    }

    internal static void Reset()
    {
        level = 2;
        shadowResolution = 1;
        antiAliasing = 4;
    }
}
