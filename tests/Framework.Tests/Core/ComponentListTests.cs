using System.Reflection;
using Engine.Core;

namespace Framework.Tests.Core;

/// <summary>
/// The component lists written at build time hold every component type a scene file can name, so the boot
/// finds them all without scanning assemblies.
/// </summary>
public sealed class ComponentListTests
{
    public static TheoryData<string> Assemblies => new() { "Tumble.Engine", "Tumble.Framework" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_build_lists_every_concrete_component_type_and_each_is_found_by_its_stored_name(string name)
    {
        var assembly = typeof(Launch).Assembly.GetName().Name == name ? typeof(Launch).Assembly : typeof(Component).Assembly;
        ComponentTypes.AddAssembly(assembly);
        var expected = assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && Nameable(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();

        Assert.NotEmpty(expected);
        Assert.Equal(expected, ComponentTypes.Listed(assembly).OrderBy(t => t.FullName, StringComparer.Ordinal));
        foreach (var t in expected) Assert.Same(t, ComponentTypes.Find(ComponentTypes.StoredName(t)));
    }

    static bool Nameable(Type t) =>
        (t.IsPublic || t.IsNotPublic || t.IsNestedPublic || t.IsNestedAssembly || t.IsNestedFamORAssem)
        && (t.DeclaringType == null || Nameable(t.DeclaringType));
}
