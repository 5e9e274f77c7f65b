/*
 * Collects the typeof entries in the initialisers of marked fields and turns them into one
 * generated source file. Initialize sets up the pipeline: a syntax step gathers types with their
 * locations, and an output step checks them and hands the good ones to a single BindingWriter,
 * whose text is added last. The descriptors in Diagnostics carry the messages for what cannot be
 * bound.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace BindingGenerator;

/// <summary>
/// Writes the script binding of every type on a script type list (a <c>Type[]</c> field marked
/// <c>[ScriptTypeList]</c>): native Lua functions per member, no reflection on any call path. A member that
/// cannot be bound fails the build naming it; <c>[ScriptHidden]</c> keeps a member out on purpose.
/// </summary>
[Generator]
public sealed class ScriptBindingGenerator : IIncrementalGenerator
{
    const string ListAttribute = "Engine.Scripting.ScriptTypeListAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.SyntaxProvider.ForAttributeWithMetadataName(ListAttribute,
            static (node, _) => node is VariableDeclaratorSyntax,
            static (ctx, _) =>
            {
                var entries = new List<(ITypeSymbol? type, Location location)>();
                // Takes typeof expressions at any depth of the initialiser, so the form of the
                // array does not matter. A field without an initialiser yields an empty list.
                if (ctx.TargetNode is VariableDeclaratorSyntax { Initializer: { } init })
                    foreach (var t in init.Value.DescendantNodesAndSelf().OfType<TypeOfExpressionSyntax>())
                        entries.Add((ctx.SemanticModel.GetTypeInfo(t.Type).Type, t.GetLocation()));
                return entries.ToImmutableArray();
            });
        // Collect merges the lists of the whole compilation, so several marked fields still give
        // one output file.
        var all = context.CompilationProvider.Combine(lists.Collect());
        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var entries = input.Right.SelectMany(x => x).ToList();
            // An assembly without entries gets no generated file.
            if (entries.Count == 0) return;
            var writer = new BindingWriter(input.Left, spc);
            foreach (var (type, location) in entries)
            {
                // An array such as typeof(int[]) is not a named type, and typeof(List<>) is
                // unbound. Either is reported at its own location and skipped, and the remaining
                // entries are still bound.
                if (type is not INamedTypeSymbol named || named.IsUnboundGenericType || named.TypeArguments.Any(a => a is ITypeParameterSymbol))
                {
                    spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.BadEntry, location, type?.ToDisplayString() ?? "?"));
                    continue;
                }
                writer.Add(named, location);
            }
            spc.AddSource("ScriptBindings.g.cs", writer.Write());
        });
    }
}

static class Diagnostics
{
    /// <summary>
    /// Unbindable and BadEntry are errors and fail the build; Generic and External are warnings, so
    /// there the member is left out and the build goes on. The placeholders in a message fix how
    /// many arguments its reporter must pass.
    /// </summary>
    public static readonly DiagnosticDescriptor Unbindable = new("TB0001", "Member cannot be script-visible",
        "{0} cannot be script-visible: {1}; change its signature or mark it [ScriptHidden]", "ScriptBinding", DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor Generic = new("TB0002", "Generic method is not script-visible",
        "{0} is generic and is not script-visible; bind a closed form or mark it [ScriptHidden]", "ScriptBinding", DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor External = new("TB0003", "Members of a library type are not script-visible",
        "{0}: these members have no Lua form and are not script-visible: {1}", "ScriptBinding", DiagnosticSeverity.Warning, true);

    public static readonly DiagnosticDescriptor BadEntry = new("TB0004", "Not a bindable type",
        "{0} on a script type list is not a closed, named type", "ScriptBinding", DiagnosticSeverity.Error, true);
}
