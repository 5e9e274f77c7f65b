/*
 * Renders script bindings as one Markdown text between the Begin and End markers. Markdown looks
 * up each type in ScriptBindings, sorts those found by published path and has WriteType append a
 * block for each to a shared StringBuilder. Within a block, Order ranks the members and their
 * stored signatures supply the lines.
 */
using System.Text;

namespace Engine.Scripting;

/// <summary>
/// The scripting reference, written from the generated bindings of the registration lists: one block per type,
/// one line per member form, grouped as constructors, statics, properties and methods.
/// </summary>
public static class ScriptReference
{
    public const string Begin = "<!-- The reference below is generated from the script type lists; a test keeps it current. -->";
    public const string End = "<!-- End of the generated reference. -->";

    /// <summary>The reference of <paramref name="types"/>, each published at its prefix ("" or "Engine.").</summary>
    public static string Markdown(IEnumerable<(string prefix, Type type)> types)
    {
        var sb = new StringBuilder();
        sb.AppendLine(Begin);
        sb.AppendLine();
        // Types without a generated binding are dropped silently. Ordinal sorting keeps the output
        // independent of culture and of the order of the lists.
        foreach (var (path, binding) in types
                     .Select(t => (t.prefix + Published(t.type), ScriptBindings.Find(t.type)))
                     .Where(t => t.Item2 != null)
                     .OrderBy(t => t.Item1, StringComparer.Ordinal))
            WriteType(sb, path, binding!);
        sb.Append(End);
        return sb.ToString();
    }

    /// <summary>
    /// Cuts the arity suffix that reflection adds to generic type names: List`1 becomes List.
    /// </summary>
    static string Published(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    static void WriteType(StringBuilder sb, string path, TypeBinding binding)
    {
        // Bases without a binding are passed over, so the heading names the nearest bound
        // ancestor, or none.
        var baseBinding = binding.type.IsEnum ? null : ScriptBindings.FindNearest(binding.type.BaseType);
        sb.Append("### ").Append(binding.name);
        // The path is shown only where it differs from the Lua name, as for Color published at
        // Engine.Color.
        if (path != binding.name) sb.Append(" (`").Append(path).Append("`)");
        if (baseBinding != null) sb.Append(" : ").Append(baseBinding.name);
        sb.AppendLine();
        sb.AppendLine();
        sb.AppendLine("```lua");
        if (binding.enumValues != null)
            sb.AppendLine(string.Join(", ", binding.enumValues.Select(v => $"{v.name} = {v.value}")));
        // Members with an empty signature stay out of the reference. One signature may hold
        // several forms separated by line feeds, each written on its own line.
        foreach (var m in binding.members.Where(m => m.signature.Length > 0).OrderBy(Order).ThenBy(m => m.name, StringComparer.Ordinal))
            foreach (var line in m.signature.Split('\n'))
                sb.AppendLine(line);
        sb.AppendLine("```");
        sb.AppendLine();
    }

    /// <summary>
    /// Getters and setters share a rank, so the sort by name that follows keeps a property's
    /// entries together. Instance methods fall to the last rank.
    /// </summary>
    static int Order(BoundMember m) => m.kind switch
    {
        MemberKind.Constructor => 0,
        MemberKind.StaticGetter or MemberKind.StaticSetter => 1,
        MemberKind.StaticMethod => 2,
        MemberKind.Getter or MemberKind.Setter => 3,
        _ => 4,
    };
}
