/*
 * Checks the engine's layering from two sides: the source text, searched with regular expressions,
 * and the compiled assembly, read by reflection. The declared graph is first compared with the
 * folders on disk and searched for cycles; the file test then holds the namespaces a source file
 * uses against that graph. Two more tests keep the wrapped libraries out of other folders' code
 * and out of public signatures. The scanning tests collect their problems in a list and assert
 * once at the end, so one run reports them together.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// The engine's folders are modules: one namespace each, arrows only along the declared graph, and the
/// third-party libraries behind the one folder (or project) that wraps them.
/// </summary>
public sealed class ModuleGraphTests
{
    /// <summary>Each folder with the folders it may use. Keep docs/architecture.md in step.</summary>
    static readonly Dictionary<string, string[]> g_graph = new()
    {
        ["math"] = [],
        ["core"] = ["math"],
        ["content"] = ["core", "math"],
        ["scripting"] = ["core", "math"],
        ["input"] = ["core", "math"],
        ["tweening"] = ["core", "math"],
        ["rendering"] = ["core", "math", "content", "tweening"],
        ["text"] = ["core", "math", "content", "rendering"],
        ["physics"] = ["core", "math", "input", "rendering"],
        ["ui"] = ["core", "math", "content", "input", "rendering", "text", "tweening"],
        ["net"] = ["core", "math", "content", "rendering"],
        ["platform"] = ["core", "math", "content", "input", "net", "physics", "rendering", "scripting", "text", "tweening", "ui"],
    };

    /// <summary>
    /// Written out because the name doesn't always follow from the folder: math is Engine.Maths and
    /// ui is Engine.UI. The keys must be the same as those of g_graph, which the first test checks.
    /// </summary>
    static readonly Dictionary<string, string> g_namespaces = new()
    {
        ["math"] = "Engine.Maths", ["core"] = "Engine.Core", ["content"] = "Engine.Content", ["scripting"] = "Engine.Scripting",
        ["input"] = "Engine.Input", ["tweening"] = "Engine.Tweening", ["rendering"] = "Engine.Rendering", ["text"] = "Engine.Text",
        ["physics"] = "Engine.Physics", ["ui"] = "Engine.UI", ["net"] = "Engine.Net", ["platform"] = "Engine.Platform",
    };

    /// <summary>A library's namespace root, and the one folder of the engine allowed to name it (null: none).</summary>
    static readonly (string root, string? folder)[] g_wrapped =
    [
        ("Jitter2", "physics"),
        ("KeraLua", "scripting"),
        ("Raylib_cs", null),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this one has to stay above
    /// g_engine, which is built from it.
    /// </summary>
    static readonly string g_repo = Repository.root;
    static readonly string g_engine = Path.Combine(g_repo, "src", "Engine");

    [Fact]
    public void Declared_graph_covers_every_folder_and_has_no_cycle()
    {
        // Both sides are sorted, so only the names matter. A new folder fails here until it is
        // added to the graph and to the namespaces.
        var folders = Directory.GetDirectories(g_engine).Select(Path.GetFileName).Where(n => n is not ("bin" or "obj")).Order();
        Assert.Equal(folders, g_graph.Keys.Order());
        Assert.Equal(g_graph.Keys.Order(), g_namespaces.Keys.Order());

        // A depth-first search: done holds folders whose whole subtree has been walked, path the
        // chain from the start to the current folder.
        var done = new HashSet<string>();
        var path = new List<string>();
        void Visit(string folder)
        {
            if (done.Contains(folder)) return;
            // Meeting a folder that is still on the path closes a cycle. If core also listed
            // rendering, the walk from core would fail with "core -> rendering -> core".
            Assert.False(path.Contains(folder), "cycle: " + string.Join(" -> ", path.Append(folder)));
            path.Add(folder);
            foreach (var next in g_graph[folder]) Visit(next);
            // Taking the folder off again leaves only ancestors on the path, so a folder reached
            // along two routes, as core often is, doesn't count as a cycle.
            path.RemoveAt(path.Count - 1);
            done.Add(folder);
        }
        foreach (var folder in g_graph.Keys) Visit(folder);
    }

    [Fact]
    public void Every_engine_file_is_in_its_folders_namespace_and_uses_only_declared_folders()
    {
        // The map turned round, from namespace to folder. ToDictionary throws if two folders were
        // given the same namespace.
        var byNamespace = g_namespaces.ToDictionary(p => p.Value, p => p.Key);
        // Type names by namespace, with the arity mark of generic types cut off (Name`1 becomes
        // Name), because source code writes them without it.
        var typesByNamespace = typeof(EngineObject).Assembly.GetTypes().Where(t => t.Namespace != null)
            .GroupBy(t => t.Namespace!).ToDictionary(g => g.Key, g => g.Select(t => t.Name.Split('`')[0]).ToHashSet());
        var problems = new List<string>();
        foreach (var (file, folder) in EngineFiles())
        {
            var text = File.ReadAllText(file);
            var name = Path.GetRelativePath(g_engine, file);
            // A file lying directly in src/Engine ends up here, since its own file name is then
            // taken for the folder. The loop must go on to the next file, as the lookups below
            // would throw for an unknown key.
            if (!g_namespaces.ContainsKey(folder)) { problems.Add($"{name}: not in a module folder"); continue; }
            // Only a namespace at the very start of a line matches. Both none and more than one
            // count as a problem.
            var declared = Regex.Matches(text, @"^namespace\s+([\w.]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count != 1 || declared[0] != g_namespaces[folder])
                problems.Add($"{name}: namespace {string.Join(", ", declared)}, expected {g_namespaces[folder]}");

            foreach (var used in UsedNamespaces(text, typesByNamespace))
            {
                // A bare "using Engine;", for one, gives a namespace that belongs to no folder and
                // is reported as such.
                if (!byNamespace.TryGetValue(used, out var target))
                {
                    if (used != g_namespaces[folder]) problems.Add($"{name}: uses {used}, which is no engine folder");
                    continue;
                }
                // Arrows are direct, not inherited: content lists math although core already does.
                // A folder may use itself without listing it. A rendering file using Engine.UI
                // gives "rendering -> ui is not declared".
                if (target != folder && !g_graph[folder].Contains(target)) problems.Add($"{name}: {folder} -> {target} is not declared");
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Wrapped_libraries_are_named_only_in_their_own_folder()
    {
        var problems = new List<string>();
        // Projects outside the engine get a null folder. That equals the null owner of Raylib_cs,
        // so they may name it while no engine folder may; Jitter2 and KeraLua have an owner and
        // are reported here.
        var above = new[] { "src/Framework", "src/Player", "src/Packer", "src/DevServer", "samples" }
            .SelectMany(p => SourceFiles(Path.Combine(g_repo, p))).Select(f => (file: f, folder: (string?)null));
        foreach (var (file, folder) in EngineFiles().Select(f => (f.file, (string?)f.folder)).Concat(above))
        {
            var code = Code(File.ReadAllText(file));
            // The root must start a dotted name and be followed by a dot or semicolon: "using
            // Jitter2;" and "Jitter2.X" match, "MyJitter2.X" and "a.Jitter2.X" don't.
            foreach (var (root, owner) in g_wrapped)
                if (owner != folder && Regex.IsMatch(code, $@"(?<![\w.]){Regex.Escape(root)}\s*(\.|;)"))
                    problems.Add($"{Path.GetRelativePath(g_repo, file)} names {root}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Public_engine_signatures_carry_no_wrapped_library_type()
    {
        var wrapped = g_wrapped.Select(w => w.root).ToHashSet();
        // Goes by the assembly a type comes from, taking the first part of its name with dashes as
        // underscores, so Raylib-cs compares equal to Raylib_cs. It calls itself for array,
        // pointer and by-ref elements and for generic arguments, which finds a library type inside
        // a list of arrays too.
        bool Leaks(Type? t) => t != null && (wrapped.Contains(t.Assembly.GetName().Name!.Split('.')[0].Replace("-", "_"))
            || (t.HasElementType && Leaks(t.GetElementType())) || (t.IsGenericType && t.GetGenericArguments().Any(Leaks)));
        var problems = new List<string>();
        // NonPublic is needed to get protected members, which a subclass outside the engine can
        // see; the visible switch then drops the private and internal ones. DeclaredOnly leaves
        // out inherited members.
        const BindingFlags members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(EngineObject).Assembly.GetExportedTypes())
        {
            if (Leaks(type.BaseType) || type.GetInterfaces().Any(Leaks)) problems.Add($"{type}: base or interface");
            foreach (var m in type.GetMembers(members))
            {
                // MethodBase covers methods and constructors alike, and a property counts as
                // visible when one accessor is. Nested types fall through to false, but public
                // ones are visited by the outer loop.
                var visible = m switch
                {
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    MethodBase b => b.IsPublic || b.IsFamily || b.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetAccessors(true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
                    EventInfo e => e.AddMethod is { } add && (add.IsPublic || add.IsFamily),
                    _ => false,
                };
                if (!visible) continue;
                // Methods and constructors are told apart here because only a method has a return
                // type to look at.
                var leaks = m switch
                {
                    FieldInfo f => Leaks(f.FieldType),
                    MethodInfo mi => Leaks(mi.ReturnType) || mi.GetParameters().Any(p => Leaks(p.ParameterType)),
                    ConstructorInfo c => c.GetParameters().Any(p => Leaks(p.ParameterType)),
                    PropertyInfo p => Leaks(p.PropertyType),
                    EventInfo e => Leaks(e.EventHandlerType),
                    _ => false,
                };
                if (leaks) problems.Add($"{type}.{m.Name}");
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>The engine namespaces a file reaches: its using directives and names qualified with a namespace.</summary>
    static IEnumerable<string> UsedNamespaces(string text, Dictionary<string, HashSet<string>> typesByNamespace)
    {
        // Keeps the first two parts of the name, so a static using or an alias for
        // Engine.Input.Input counts as Engine.Input.
        foreach (Match m in Regex.Matches(text, @"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(Engine(?:\.\w+)*)\s*;", RegexOptions.Multiline))
            yield return string.Join('.', m.Groups[1].Value.Split('.').Take(2));
        var code = Code(text);
        // Finds qualified names without a using, with or without the leading "Engine.". Ordinary
        // member access looks the same, so a pair counts only if the first word names an engine
        // namespace and the second a type in it. The same namespace may be returned several times.
        foreach (Match m in Regex.Matches(code, @"(?<![\w.])(?:global::)?(?:Engine\.)?(\w+)\.(\w+)"))
        {
            var ns = "Engine." + m.Groups[1].Value;
            if (typesByNamespace.TryGetValue(ns, out var types) && types.Contains(m.Groups[2].Value)) yield return ns;
        }
    }

    /// <summary>The source without comments, strings and character literals, so only code is searched.</summary>
    static string Code(string text) => Regex.Replace(text,
        "\"\"\"[\\s\\S]*?\"\"\"|@\"(?:[^\"]|\"\")*\"|\"(?:\\\\.|[^\"\\\\\\n])*\"|'(?:\\\\.|[^'\\\\\\n])+'|//[^\\n]*|/\\*[\\s\\S]*?\\*/", " ");

    static IEnumerable<(string file, string folder)> EngineFiles() =>
        SourceFiles(g_engine).Select(f => (f, Path.GetRelativePath(g_engine, f).Split(Path.DirectorySeparatorChar)[0]));

    static IEnumerable<string> SourceFiles(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Where(f =>
        {
            // The path is taken relative to root, so a repository that itself lies below a folder
            // called bin is still searched.
            var rel = Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar);
            return rel[0] is not ("bin" or "obj");
        });
}
