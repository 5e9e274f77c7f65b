using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Content;

/// <summary>
/// Makes sure the assemblies the program references are loaded before templates name their types:
/// the runtime loads an assembly only when its code first runs, and a scene may name a component
/// (the boot component, say) before anything else touched its assembly.
/// </summary>
internal static class TypeLoading
{
    static bool g_done;

    public static void EnsureReferencedLoaded()
    {
        if (g_done) return;
        g_done = true;
        // A natively compiled program has every assembly in it from the start (and cannot list references).
        if (!RuntimeFeature.IsDynamicCodeSupported) return;
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            foreach (var name in queue.Dequeue().GetReferencedAssemblies())
            {
                if (name.Name == null || !seen.Add(name.Name) || IsPlatform(name.Name)) continue;
                try { queue.Enqueue(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    static bool IsPlatform(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib";
}
