using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaBinding.Generators;

/// <summary>
/// Writes a prepared member table for every class that an assembly names with
/// <c>[assembly: PrepareBindings(typeof(...), ...)]</c>, and registers it with an assembly attribute
/// that the binding layer reads when Lua first reaches the class.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class PreparedBindingsGenerator : IIncrementalGenerator
{
    private const string ListAttribute = "LuaBinding.Prepared.PrepareBindingsAttribute";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var tables = context.SyntaxProvider.ForAttributeWithMetadataName(
                ListAttribute,
                static (node, _) => node is CompilationUnitSyntax,
                static (attributeContext, _) => attributeContext.Attributes.SelectMany(Write).ToImmutableArray())
            .SelectMany(static (files, _) => files);

        context.RegisterSourceOutput(tables, static (output, file) => output.AddSource(file.HintName, file.Source));
    }

    private static IEnumerable<GeneratedFile> Write(AttributeData attribute)
    {
        foreach (var argument in attribute.ConstructorArguments)
        {
            var types = argument.Kind == TypedConstantKind.Array ? argument.Values : ImmutableArray.Create(argument);
            foreach (var value in types)
            {
                if (value.Value is INamedTypeSymbol type)
                    yield return TableWriter.Write(type, MemberCollector.Collect(type));
            }
        }
    }
}

/// <summary>One generated source file; a record, so that unchanged output is not written again.</summary>
internal sealed record GeneratedFile(string HintName, string Source);
