using System.Collections.Concurrent;
using System.Reflection;
using Xunit.Sdk;

// Every test removes the folders it made, whatever test class it is in.
[assembly: Tumble.Testing.RemoveTempFolders]

namespace Tumble.Testing;

/// <summary>
/// Temporary folders of one test: each made fresh under the system's temporary folder and removed, with what
/// the test put in it, when the test ends. Only folders made here are ever removed; fixtures shared by several
/// tests make and remove their own.
/// </summary>
public static class TempFolders
{
    static readonly ConcurrentQueue<string> g_made = new();

    /// <summary>A new empty folder named PREFIX followed by random characters.</summary>
    public static string Make(string prefix)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        g_made.Enqueue(folder);
        return folder;
    }

    internal static void RemoveAll()
    {
        while (g_made.TryDequeue(out var folder))
        {
            // Removing a tree unlinks the links in it rather than following them.
            try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Removes the temporary folders a test made once it has run.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class RemoveTempFoldersAttribute : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => TempFolders.RemoveAll();
}
