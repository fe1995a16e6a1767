using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kucheh.Generators;

/// <summary>
/// Writes one <c>AssemblyIndex</c> class per assembly that marks methods with <c>[ResetOnNewHost]</c>,
/// <c>[SceneBuilder]</c> or <c>[CoreService]</c>: the lists a host used to find by scanning every type at
/// start-up, made once by the compiler. A marked method the list cannot call is a build error.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class AssemblyIndexGenerator : IIncrementalGenerator
{
    private const string ResetAttribute = "Kucheh.Platform.Core.ResetOnNewHostAttribute";
    private const string SceneAttribute = "Kucheh.Platform.Core.SceneBuilderAttribute";
    private const string CoreServiceAttribute = "Kucheh.Game.App.CoreServiceAttribute";

    private static readonly DiagnosticDescriptor Unreachable = new(
        "KUCHEH001",
        "A marked method must be reachable from its assembly",
        "'{0}' is marked [{1}] but the compiled list cannot call it: make it internal or public, static, {2}, in types that are not private",
        "Kucheh",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var resets = Marks(context, ResetAttribute, "ResetOnNewHost");
        var scenes = Marks(context, SceneAttribute, "SceneBuilder");
        var services = Marks(context, CoreServiceAttribute, "CoreService");
        var name = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "Assembly");
        var all = resets.Combine(scenes).Combine(services).Combine(name);
        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var (((reset, scene), service), assembly) = input;
            var marks = reset.Concat(scene).Concat(service).ToList();
            var ok = true;
            foreach (var m in marks)
            {
                if (m.Problem is null) continue;
                spc.ReportDiagnostic(Diagnostic.Create(Unreachable, m.Location, m.Display, m.Attribute, m.Problem));
                ok = false;
            }
            if (!ok || marks.Count == 0) return;
            spc.AddSource("AssemblyIndex.g.cs", Write(assembly, reset, scene, service));
        });
    }

    private static IncrementalValueProvider<ImmutableArray<Mark>> Marks(IncrementalGeneratorInitializationContext context, string attribute, string shortName)
        => context.SyntaxProvider.ForAttributeWithMetadataName(
                attribute,
                static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.MethodDeclarationSyntax,
                (ctx, _) => Read(ctx, shortName))
            .SelectMany(static (m, _) => m)
            .Collect();

    private static ImmutableArray<Mark> Read(GeneratorAttributeSyntaxContext ctx, string attribute)
    {
        var method = (IMethodSymbol)ctx.TargetSymbol;
        var type = method.ContainingType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var display = method.ContainingType.ToDisplayString() + "." + method.Name;
        var location = ctx.TargetNode is Microsoft.CodeAnalysis.CSharp.Syntax.MethodDeclarationSyntax d ? d.Identifier.GetLocation() : ctx.TargetNode.GetLocation();
        var shape = attribute == "ResetOnNewHost" ? "with no parameters" : attribute == "SceneBuilder" ? "taking (Scene, GameHost)" : "taking (SceneObject, GameHost)";
        string? problem = null;
        if (!method.IsStatic || method.IsGenericMethod || !Reachable(method) || !HasShape(method, attribute)) problem = shape;

        var marks = ImmutableArray.CreateBuilder<Mark>();
        foreach (var a in ctx.Attributes)
        {
            var key = attribute switch
            {
                "SceneBuilder" => a.ConstructorArguments.Length > 0 && a.ConstructorArguments[0].Value is string s ? s : "",
                "CoreService" => a.ConstructorArguments.Length > 0 && a.ConstructorArguments[0].Value is int o ? o.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0",
                _ => "",
            };
            marks.Add(new Mark(attribute, type, method.Name, display, key, problem, location));
        }
        return marks.ToImmutable();
    }

    private static bool Reachable(IMethodSymbol method)
    {
        for (ISymbol? s = method; s is not null and not INamespaceSymbol; s = s.ContainingSymbol)
        {
            if (s.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal) return false;
        }
        return true;
    }

    private static bool HasShape(IMethodSymbol method, string attribute)
    {
        if (attribute == "ResetOnNewHost") return method.Parameters.Length == 0;
        if (!method.ReturnsVoid || method.Parameters.Length != 2) return false;
        var first = attribute == "SceneBuilder" ? "Kucheh.Platform.Core.Scene" : "Kucheh.Platform.Core.SceneObject";
        return method.Parameters[0].Type.ToDisplayString() == first && method.Parameters[1].Type.ToDisplayString() == "Kucheh.Platform.Core.GameHost";
    }

    private static string Write(string assembly, ImmutableArray<Mark> resets, ImmutableArray<Mark> scenes, ImmutableArray<Mark> services)
    {
        var ns = string.Join(".", assembly.Split('.').Select(Identifier));
        var b = new StringBuilder();
        b.AppendLine("// <auto-generated/>");
        b.AppendLine("#nullable enable");
        b.AppendLine("namespace " + ns);
        b.AppendLine("{");
        b.AppendLine("    /// <summary>What this assembly marks for the engine, listed when it was compiled.</summary>");
        b.AppendLine("    public static class AssemblyIndex");
        b.AppendLine("    {");
        b.AppendLine("        /// <summary>Puts every static marked [ResetOnNewHost] back to its start value.</summary>");
        b.AppendLine("        public static void ResetStatics()");
        b.AppendLine("        {");
        foreach (var m in resets.OrderBy(m => m.Type, System.StringComparer.Ordinal).ThenBy(m => m.Method, System.StringComparer.Ordinal))
            b.AppendLine($"            {m.Type}.{m.Method}();");
        b.AppendLine("        }");
        b.AppendLine();
        b.AppendLine("        /// <summary>Registers every [SceneBuilder] builder with the host's scenes; returns how many.</summary>");
        b.AppendLine("        public static int RegisterScenes(global::Kucheh.Platform.Core.SceneManager scenes)");
        b.AppendLine("        {");
        foreach (var m in scenes.OrderBy(m => m.Key, System.StringComparer.Ordinal))
            b.AppendLine($"            scenes.Register({Literal(m.Key)}, {m.Type}.{m.Method});");
        b.AppendLine($"            return {scenes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)};");
        b.AppendLine("        }");
        b.AppendLine();
        b.AppendLine("        /// <summary>The names of the [SceneBuilder] scenes, sorted.</summary>");
        b.AppendLine("        public static string[] SceneNames() =>");
        b.AppendLine("        [");
        foreach (var name in scenes.Select(m => m.Key).Distinct(System.StringComparer.Ordinal).OrderBy(k => k, System.StringComparer.Ordinal))
            b.AppendLine($"            {Literal(name)},");
        b.AppendLine("        ];");
        if (services.Length > 0)
        {
            b.AppendLine();
            b.AppendLine("        /// <summary>The [CoreService] builders, lowest order first (then by type and method name).</summary>");
            b.AppendLine("        public static global::System.Action<global::Kucheh.Platform.Core.SceneObject, global::Kucheh.Platform.Core.GameHost>[] CoreServices() =>");
            b.AppendLine("        [");
            var ordered = services
                .OrderBy(m => int.Parse(m.Key, System.Globalization.CultureInfo.InvariantCulture))
                .ThenBy(m => m.Display, System.StringComparer.Ordinal);
            foreach (var m in ordered) b.AppendLine($"            {m.Type}.{m.Method},");
            b.AppendLine("        ];");
        }
        b.AppendLine("    }");
        b.AppendLine("}");
        return b.ToString();
    }

    private static string Literal(string s) => SymbolDisplay.FormatLiteral(s, quote: true);

    private static string Identifier(string part)
    {
        var chars = part.Select(c => char.IsLetterOrDigit(c) || c == '_' ? c : '_').ToArray();
        var id = new string(chars);
        if (id.Length == 0 || char.IsDigit(id[0])) id = "_" + id;
        return SyntaxFacts.GetKeywordKind(id) != SyntaxKind.None ? "@" + id : id;
    }

    private sealed record Mark(string Attribute, string Type, string Method, string Display, string Key, string? Problem, Location Location);
}
