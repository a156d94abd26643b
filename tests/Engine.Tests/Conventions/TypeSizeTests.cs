using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Engine.Tests.Conventions;

/// <summary>
/// A type does one job: no type of the src projects runs past <see cref="Limit"/> lines. A partial type counts
/// once, summed over its files; a nested type counts inside the type it is written in too. A type's lines run
/// from its first attribute or modifier to its closing brace (the doc comment above it is free).
/// </summary>
public class TypeSizeTests
{
    const int Limit = 400;

    /// <summary>The types allowed past the limit, each with the reason it stays one type.</summary>
    static readonly Dictionary<string, string> Exceptions = new()
    {
    };

    [Fact]
    public void No_type_in_src_is_longer_than_the_limit()
    {
        var sizes = TypeSizes(Path.Combine(RepoRoot(), "src"));
        Assert.True(sizes.Count > 100, $"only {sizes.Count} types found under src: is the scan looking in the right place?");
        var over = sizes.Where(t => t.Value > Limit && !Exceptions.ContainsKey(t.Key))
            .OrderByDescending(t => t.Value).Select(t => $"{t.Key}: {t.Value} lines").ToList();
        Assert.True(over.Count == 0,
            $"Types over {Limit} lines (pull out a collaborator that owns part of the state, or add the type to the exceptions with its reason):\n" +
            string.Join("\n", over));
    }

    [Fact]
    public void Every_exception_is_still_needed()
    {
        var sizes = TypeSizes(Path.Combine(RepoRoot(), "src"));
        var stale = Exceptions.Keys.Where(k => !sizes.TryGetValue(k, out var n) || n <= Limit).ToList();
        Assert.True(stale.Count == 0, "Exceptions for types that are gone or within the limit now; take them off the list:\n" + string.Join("\n", stale));
    }

    [Fact]
    public void Partial_types_are_summed_and_nested_types_counted_in_their_outer_type()
    {
        var sizes = new Dictionary<string, int>();
        Add(sizes, "namespace N;\npublic partial class A\n{\n    int x;\n}\n");
        Add(sizes, "namespace N\n{\n    partial class A\n    {\n        class B\n        {\n        }\n    }\n}\n");
        Add(sizes, "class Top<T> { }\nclass Top { }\n");
        Assert.Equal(4 + 6, sizes["N.A"]);
        Assert.Equal(3, sizes["N.A.B"]);
        Assert.Equal(1, sizes["Top`1"]);
        Assert.Equal(1, sizes["Top"]);
    }

    static Dictionary<string, int> TypeSizes(string src)
    {
        var sizes = new Dictionary<string, int>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var parts = Path.GetRelativePath(src, file).Split(Path.DirectorySeparatorChar);
            if (parts.Contains("obj") || parts.Contains("bin")) continue;
            Add(sizes, File.ReadAllText(file));
        }
        return sizes;
    }

    static void Add(Dictionary<string, int> sizes, string source)
    {
        var root = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Preview)).GetRoot();
        foreach (var type in root.DescendantNodes().OfType<BaseTypeDeclarationSyntax>())
        {
            var span = type.GetLocation().GetLineSpan();
            var name = NameOf(type);
            sizes[name] = sizes.GetValueOrDefault(name) + span.EndLinePosition.Line - span.StartLinePosition.Line + 1;
        }
    }

    /// <summary>Namespace, outer types and the type, with its generic arity as the runtime writes it.</summary>
    static string NameOf(BaseTypeDeclarationSyntax type)
    {
        var names = new List<string>();
        for (SyntaxNode? n = type; n != null; n = n.Parent)
        {
            switch (n)
            {
                case BaseTypeDeclarationSyntax t:
                    var arity = t is TypeDeclarationSyntax { TypeParameterList: { } p } ? "`" + p.Parameters.Count : "";
                    names.Insert(0, t.Identifier.Text + arity);
                    break;
                case BaseNamespaceDeclarationSyntax ns:
                    names.Insert(0, ns.Name.ToString());
                    break;
            }
        }
        return string.Join(".", names);
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vorandelquiste.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Vorandelquiste.slnx not found above " + AppContext.BaseDirectory);
    }
}
