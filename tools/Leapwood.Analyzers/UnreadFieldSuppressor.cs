/*
 * Silences the unused-field and unread-field warnings for fields that carry the [Unread]
 * attribute. For each diagnostic it is handed, the suppressor finds the declaration at the
 * reported place, resolves it to a symbol, and reports a suppression only if that symbol is a
 * marked field. Whatever it cannot match is left as a warning.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Leapwood.Analyzers;

/// <summary>
/// Lets a field marked <c>[Unread]</c> (Leapwood.Platform.UnreadAttribute) go unused or unread
/// without a warning: behaviours keep every designer field of their class, also the ones the game
/// never reads. Every other unused or unread field is still reported (it is dead code).
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class UnreadFieldSuppressor : DiagnosticSuppressor
{
    /// <summary>
    /// The attribute is matched by name and namespace as text, so renaming or moving it must be
    /// repeated here or its fields start to warn again.
    /// </summary>
    private const string AttributeName = "UnreadAttribute";
    private const string AttributeNamespace = "Leapwood.Platform";

    /// <summary>
    /// Both the declared support and the lookup read this table, so covering another warning takes
    /// one new row. Each row pairs its own suppression id with the id it silences.
    /// </summary>
    private static readonly ImmutableArray<SuppressionDescriptor> Descriptors = ImmutableArray.Create(
        new SuppressionDescriptor("LW0169", "CS0169", "The field is marked [Unread]: the game keeps it on purpose."),
        new SuppressionDescriptor("LW0414", "CS0414", "The field is marked [Unread]: the game keeps it on purpose."),
        new SuppressionDescriptor("LW0649", "CS0649", "The field is marked [Unread]: the game keeps it on purpose."),
        new SuppressionDescriptor("LW0051", "IDE0051", "The field is marked [Unread]: the game keeps it on purpose."),
        new SuppressionDescriptor("LW0052", "IDE0052", "The field is marked [Unread]: the game keeps it on purpose."));

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => Descriptors;

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (var diagnostic in context.ReportedDiagnostics)
        {
            var descriptor = Descriptors.FirstOrDefault(d => d.SuppressedDiagnosticId == diagnostic.Id);
            var tree = diagnostic.Location.SourceTree;
            // A diagnostic without a place in source has no declaration to inspect.
            if (descriptor is null || tree is null) continue;
            var node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            var model = context.GetSemanticModel(tree);
            // IDE0051 and IDE0052 are also raised for members such as methods and properties; the
            // field test leaves those reported.
            if (model.GetDeclaredSymbol(node, context.CancellationToken) is IFieldSymbol field && IsMarked(field))
                context.ReportSuppression(Suppression.Create(descriptor, diagnostic));
        }
    }

    /// <summary>
    /// Needs the exact attribute class: one derived from it has another name and does not count.
    /// </summary>
    private static bool IsMarked(IFieldSymbol field) =>
        field.GetAttributes().Any(a => a.AttributeClass is { Name: AttributeName } c && c.ContainingNamespace.ToDisplayString() == AttributeNamespace);
}
