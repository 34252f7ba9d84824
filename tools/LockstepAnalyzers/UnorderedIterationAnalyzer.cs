/*
 * Warns at compile time where code reads entries out of an unordered collection. When a
 * compilation starts, the two name lists are resolved to symbol sets, and a Checker holding both
 * is registered for loops, conversions and calls. Its callbacks each find the type being read and
 * ask IsUnordered; a match goes to Report, which puts the warning on the syntax concerned. LINQ
 * and AddRange need no list of method names, because handing a collection to them appears as a
 * conversion to a sequence interface.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace LockstepAnalyzers
{
    /// <summary>
    /// LS0001: walking a Dictionary, a HashSet (or their key and value collections, or the interfaces
    /// they stand behind) visits the entries in an order that depends on hash codes and on the history of
    /// adds and removes, not on a rule of the battle. Caught are a foreach over one, an explicit
    /// GetEnumerator or CopyTo, and handing one on as a sequence (LINQ, AddRange, a list's constructor).
    /// Where the order cannot reach the state, the use says so with a commented
    /// <c>#pragma warning disable LS0001</c>.
    /// </summary>
    [DiagnosticAnalyzer(LanguageNames.CSharp)]
    public sealed class UnorderedIterationAnalyzer : DiagnosticAnalyzer
    {
        public const string Id = "LS0001";

        private static readonly DiagnosticDescriptor Rule = new DiagnosticDescriptor(
            Id,
            "Unordered collection iterated in lockstep code",
            "'{0}' is iterated here: a Dictionary or HashSet gives no order that every client shares; keep a list in insertion order or sort by a rule",
            "Lockstep",
            DiagnosticSeverity.Warning,
            isEnabledByDefault: true);

        // Interfaces a dictionary or set is iterated through once it has been converted to one.
        private static readonly string[] SequenceInterfaces =
        {
            "System.Collections.IEnumerable",
            "System.Collections.ICollection",
            "System.Collections.Generic.IEnumerable`1",
            "System.Collections.Generic.ICollection`1",
            "System.Collections.Generic.IReadOnlyCollection`1",
        };

        // Unordered collection types, by their original definition.
        private static readonly string[] UnorderedTypes =
        {
            "System.Collections.Generic.Dictionary`2",
            "System.Collections.Generic.Dictionary`2+KeyCollection",
            "System.Collections.Generic.Dictionary`2+ValueCollection",
            "System.Collections.Generic.HashSet`1",
            "System.Collections.Generic.IDictionary`2",
            "System.Collections.Generic.IReadOnlyDictionary`2",
            "System.Collections.Generic.ISet`1",
            "System.Collections.Generic.IReadOnlySet`1",
            "System.Collections.Concurrent.ConcurrentDictionary`2",
            "System.Collections.Hashtable",
        };

        public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

        public override void Initialize(AnalysisContext context)
        {
            context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
            // Callbacks may run in parallel, so Checker must keep no changing state; it holds two
            // immutable sets, assigned once in its constructor.
            context.EnableConcurrentExecution();
            // Symbols belong to one compilation, so the sets are built anew at each compilation
            // start rather than kept in static fields.
            context.RegisterCompilationStartAction(start =>
            {
                var unordered = ImmutableHashSet.CreateBuilder<INamedTypeSymbol>(SymbolEqualityComparer.Default);
                foreach (string name in UnorderedTypes)
                {
                    // The lookup gives null when the compilation does not know the type, as with
                    // IReadOnlySet on older frameworks. That name is then skipped and the rest
                    // still work.
                    INamedTypeSymbol t = start.Compilation.GetTypeByMetadataName(name);
                    if (t != null)
                        unordered.Add(t);
                }
                var sequences = ImmutableHashSet.CreateBuilder<INamedTypeSymbol>(SymbolEqualityComparer.Default);
                foreach (string name in SequenceInterfaces)
                {
                    INamedTypeSymbol t = start.Compilation.GetTypeByMetadataName(name);
                    if (t != null)
                        sequences.Add(t);
                }
                var check = new Checker(unordered.ToImmutable(), sequences.ToImmutable());
                // The Loop kind also delivers for, while and do loops; ForEach drops those with
                // its type test.
                start.RegisterOperationAction(check.ForEach, OperationKind.Loop);
                start.RegisterOperationAction(check.Conversion, OperationKind.Conversion);
                start.RegisterOperationAction(check.Invocation, OperationKind.Invocation);
            });
        }

        private sealed class Checker
        {
            private readonly ImmutableHashSet<INamedTypeSymbol> unordered;
            private readonly ImmutableHashSet<INamedTypeSymbol> sequences;

            public Checker(ImmutableHashSet<INamedTypeSymbol> unordered, ImmutableHashSet<INamedTypeSymbol> sequences)
            {
                this.unordered = unordered;
                this.sequences = sequences;
            }

            public void ForEach(OperationAnalysisContext c)
            {
                if (!(c.Operation is IForEachLoopOperation loop))
                    return;
                IOperation collection = loop.Collection;
                // The compiler can wrap the collection in an implicit conversion to the type it
                // enumerates. Unwrapping it recovers the type the code wrote, such as HashSet
                // rather than IEnumerable, which would not match the unordered set. An explicit
                // cast stops the unwrapping.
                while (collection is IConversionOperation conv && conv.IsImplicit)
                    collection = conv.Operand;
                if (IsUnordered(collection.Type))
                    Report(c, loop.Collection.Syntax, collection.Type);
            }

            /// <summary>
            /// Catches the moment an unordered collection starts to be seen as a plain sequence,
            /// since after that its static type no longer tells. Turning a Dictionary into an
            /// IDictionary is not reported, because that interface is itself in the unordered set
            /// and a later foreach over it is caught.
            /// </summary>
            public void Conversion(OperationAnalysisContext c)
            {
                var conv = (IConversionOperation)c.Operation;
                // A foreach's own collection conversion is reported by the loop.
                if (conv.Parent is IForEachLoopOperation loop && loop.Collection == conv)
                    return;
                // Comparing original definitions ignores the type arguments: IEnumerable of
                // KeyValuePair of int and string is looked up as the open IEnumerable definition.
                if (!(conv.Type is INamedTypeSymbol target) || !sequences.Contains(target.OriginalDefinition))
                    return;
                if (IsUnordered(conv.Operand.Type))
                    Report(c, conv.Operand.Syntax, conv.Operand.Type);
            }

            public void Invocation(OperationAnalysisContext c)
            {
                var call = (IInvocationOperation)c.Operation;
                string name = call.TargetMethod.Name;
                if (name != "GetEnumerator" && name != "CopyTo")
                    return;
                // A static call has no instance, so the receiver is null, and IsUnordered answers
                // false for null.
                ITypeSymbol receiver = call.Instance?.Type;
                if (IsUnordered(receiver))
                    Report(c, call.Syntax, receiver);
            }

            private bool IsUnordered(ITypeSymbol type)
            {
                if (!(type is INamedTypeSymbol named))
                    return false;
                // Walking the base classes catches a class derived from Dictionary: its own
                // definition misses, its base matches. Implemented interfaces are not looked at,
                // so a SortedDictionary is not reported for implementing IDictionary.
                for (INamedTypeSymbol t = named; t != null; t = t.BaseType)
                {
                    if (unordered.Contains(t.OriginalDefinition))
                        return true;
                }
                if (named.TypeKind == TypeKind.Interface && unordered.Contains(named.OriginalDefinition))
                    return true;
                return false;
            }

            /// <summary>
            /// The display string fills the message's placeholder with a short type name such as
            /// Dictionary&lt;int, string&gt;.
            /// </summary>
            private static void Report(OperationAnalysisContext c, SyntaxNode at, ITypeSymbol type) =>
                c.ReportDiagnostic(Diagnostic.Create(Rule, at.GetLocation(), type.ToDisplayString(SymbolDisplayFormat.CSharpShortErrorMessageFormat)));
        }
    }
}
