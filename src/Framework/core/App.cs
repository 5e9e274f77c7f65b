using System.Text.Json;
using Framework;
using Framework.IO;
using Engine.Core;

/// <summary>The application's configuration and run-time state, shared by the host and the scripts.</summary>
public static class App
{
    // Until Init stores the boot record, a default one answers, so early readers get defaults and not a fault.
    static AppInfo g_info = new();
    static string g_assetDir = "";
    static string g_address = "";
    static string g_newVersionDownloadUrl = "";
    static string g_newVersionContent = "";
    static string g_token = "";
    static string g_deviceUniqueIdentifier = "";
    static ManifestConfig g_manifest = new();
    static ManifestMappingConfig g_manifestMapping = new(true);

    /// <summary>Stores the launch configuration. Bundles are the only source of assets and scripts.</summary>
    public static void Init(AppInfo data)
    {
        data.abMode = true;
        data.abLua = true;
        g_info = data;
        g_address = data.url;
    }

    /// <summary>Takes in the version document: remote asset folder and newer package, if any.</summary>
    public static void Update(string jsonText)
    {
        Dictionary<string, string> values;
        using (var doc = JsonDocument.Parse(jsonText))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("The version document is not a JSON object.");
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        if (values.TryGetValue("assetDir", out var dir)) g_assetDir = dir;
        if (values.TryGetValue("upgradeContent", out var content)) g_newVersionContent = content;
        if (values.TryGetValue(Const.NEWVERSIONDOWNLOADURL, out var download)) g_newVersionDownloadUrl = download;
        // "address" is recognised but the configured url stays in force.
    }

    public static string productName => Application.productName;
    public static string innerVersion => Application.version;
    public static string version => Application.version;

    public static string assetVersion { get => g_info.assetVersion; set => g_info.assetVersion = value; }
    public static string url { get => g_info.url; set => g_info.url = value; }
    public static bool openGuide => g_info.openGuide;
    public static bool openUpdate => g_info.openUpdate;
    public static bool debugMode => g_info.debugMode;
    public static bool checkMode => g_info.checkMode;
    public static bool abMode => g_info.abMode;
    public static bool abLua => g_info.abLua;
    public static Debugger.LogLevel logLevel => g_info.logLevel;
    public static bool logEnabled => g_info.logLevel != Debugger.LogLevel.None;
    public static string channel => g_info.channel;
    public static string scriptingDefineSymbols => g_info.scriptingDefineSymbols;

    public static string platformTag => Util.GetPlatform();
    public static string platform => Application.platform;

    /// <summary>The bundle manifest in force; the asset loader reads it at every lookup.</summary>
    public static ManifestConfig manifest { get => g_manifest; set => g_manifest = value; }
    /// <summary>The asset-to-bundle mapping in force, prepared with the two built-in script entries.</summary>
    public static ManifestMappingConfig manifestMapping { get => g_manifestMapping; set => g_manifestMapping = value; }

    public static string assetDir => g_assetDir;
    public static string address => g_address;
    public static string newVersionDownloadUrl => g_newVersionDownloadUrl;
    public static string newVersionContent => g_newVersionContent;

    // Free slots for the scripts.
    public static string? nextState { get; set; }
    public static string? host { get; set; }
    public static int port { get; set; }
    public static bool showGUI { get; set; }

    /// <summary>0 not reachable, 1 through the carrier's network, 2 through a local-area network.</summary>
    public static int networkState => Application.internetReachability;

    /// <summary>The device identifier, taken from the engine once and logged on every read.</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            if (string.IsNullOrWhiteSpace(g_deviceUniqueIdentifier)) g_deviceUniqueIdentifier = Device.uniqueIdentifier;
            Log.Info("设备唯一ID： " + g_deviceUniqueIdentifier);
            return g_deviceUniqueIdentifier;
        }
        set => g_deviceUniqueIdentifier = value;
    }

    /// <summary>The stored token, falling back to the device identifier while empty.</summary>
    public static string token
    {
        get
        {
            if (string.IsNullOrWhiteSpace(g_token)) g_token = deviceUniqueIdentifier;
            return g_token;
        }
        set => g_token = value;
    }

    public static string deviceId => Util.GetDeviceUniqueIdentifier();
    public static string deviceBrand => Device.model;
}
