/*
 * Reports two build errors through Roslyn. Initialize registers one callback per rule: CheckFile
 * walks a file's class declarations and asks IsBehaviour about each, while CheckShared looks at
 * one field or property symbol at a time and asks Visible and IsMutableCollection. The callbacks
 * may run in parallel, so they keep their state in locals and share only the two descriptors.
 */
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Flipside.Analyzers;

/// <summary>
/// Two rules the build holds every project to: a behaviour lives in a file of its own (so it is found
/// by its name, beside the scene code that creates it), and no table that everyone can see can be
/// changed by anyone (shared state between hosts would leak between parallel tests).
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class HouseRules : DiagnosticAnalyzer
{
    public static readonly DiagnosticDescriptor OneBehaviourPerFile = new(
        "FS0001", "One behaviour per file",
        "'{0}' is a behaviour that shares its file with '{1}'; give it a file of its own named after it",
        "Structure", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NoMutableSharedTable = new(
        "FS0002", "No shared mutable tables",
        "'{0}' is a {1} anyone can change; expose it read-only (IReadOnlyList, ReadOnlySpan, ImmutableArray) or keep it private",
        "State", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Roslyn rejects a reported diagnostic whose descriptor is missing here, so a new rule must be
    /// added to this list too.
    /// </summary>
    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => [OneBehaviourPerFile, NoMutableSharedTable];

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterSemanticModelAction(CheckFile);
        context.RegisterSymbolAction(CheckShared, SymbolKind.Field, SymbolKind.Property);
    }

    private static void CheckFile(SemanticModelAnalysisContext c)
    {
        INamedTypeSymbol? first = null;
        // Descendants include nested classes, in source order. With behaviours A, B and C in one
        // file, A is kept as first, and B and C are each reported against A.
        foreach (var decl in c.SemanticModel.SyntaxTree.GetRoot(c.CancellationToken).DescendantNodes().OfType<ClassDeclarationSyntax>())
        {
            if (c.SemanticModel.GetDeclaredSymbol(decl, c.CancellationToken) is not { } type || !IsBehaviour(type)) continue;
            if (first is null) { first = type; continue; }
            if (SymbolEqualityComparer.Default.Equals(first, type)) continue; // two parts of one partial class
            c.ReportDiagnostic(Diagnostic.Create(OneBehaviourPerFile, decl.Identifier.GetLocation(), type.Name, first.Name));
        }
    }

    /// <summary>
    /// Starts at the base type, so Behaviour itself does not count but indirect subclasses do. The
    /// match is by name and namespace text: renaming or moving that class means changing these
    /// strings, or FS0001 goes silent.
    /// </summary>
    private static bool IsBehaviour(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t.Name == "Behaviour" && t.ContainingNamespace.ToDisplayString() == "Flipside.Platform") return true;
        return false;
    }

    private static void CheckShared(SymbolAnalysisContext c)
    {
        var s = c.Symbol;
        if (!s.IsStatic || s.IsImplicitlyDeclared || !Visible(s)) return;
        var type = s switch { IFieldSymbol f => f.Type, IPropertySymbol p => p.Type, _ => null };
        if (type is null) return;
        // Type is tested before mutability, so a readonly array is still reported: its elements
        // can be replaced. A const is excluded by name because its IsReadOnly is false.
        string? what = type is IArrayTypeSymbol ? "shared array"
            : IsMutableCollection(type) ? "shared collection"
            : s is IFieldSymbol { IsReadOnly: false, IsConst: false } ? "shared field" : null;
        if (what is null) return;
        c.ReportDiagnostic(Diagnostic.Create(NoMutableSharedTable, s.Locations.FirstOrDefault(), s.Name, what));
    }

    /// <summary>
    /// Walks outward through the containing types, so a public field inside a private class is not
    /// visible. Internal and protected internal count as visible.
    /// </summary>
    private static bool Visible(ISymbol s)
    {
        for (var x = s; x is not null && x is not INamespaceSymbol; x = x.ContainingSymbol)
            if (x.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal) return false;
        return true;
    }

    private static bool IsMutableCollection(ITypeSymbol t) =>
        t is INamedTypeSymbol { IsGenericType: true } n
        && n.ContainingNamespace.ToDisplayString() == "System.Collections.Generic"
        && n.Name is "List" or "Dictionary" or "HashSet" or "Queue" or "Stack" or "SortedDictionary" or "SortedList" or "LinkedList";
}
