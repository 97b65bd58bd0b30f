using System.Text;
using Kite.Host.Script;
using Kite.Lua.Binding;
using Kite.TestSupport;

namespace Kite.Host.Tests.Script;

/// <summary>
/// The published player is trimmed: of the framework's types it keeps only what its code uses, unless told. The
/// framework's types that scripts reach (the walk of the binder from the exposed classes) are listed in
/// src/Kite.Desktop/ScriptReach.rd.xml, which keeps all their members (the compiler takes nothing narrower for a
/// generic instantiation); Kite's own assemblies are kept whole. A change to what scripts reach must be a change
/// to that list too, or scripts in the player would miss members.
/// </summary>
public sealed class ScriptReachKeptTests
{
    const string RewriteVariable = "KITE_WRITE_SCRIPT_REACH";

    [Fact]
    public void The_players_list_of_kept_framework_types_is_what_scripts_reach()
    {
        var path = Path.Combine(GuideExamples.RepositoryRoot(), "src", "Kite.Desktop", "ScriptReach.rd.xml");
        var expected = Render(ScriptSurface.Closure(ExposedClasses.All.Select(e => e.Type)));
        if (Environment.GetEnvironmentVariable(RewriteVariable) == "1") File.WriteAllText(path, expected);
        var actual = File.Exists(path) ? File.ReadAllText(path) : "(missing)";
        Assert.True(expected == actual,
            $"{path} is not what scripts reach: run this test with {RewriteVariable}=1 to write it anew, and look at the change.");
    }

    /// <summary>The directives: per assembly, each type outside Kite's assemblies with all its members.</summary>
    static string Render(IEnumerable<Type> reached)
    {
        var byAssembly = reached.Where(t => !IsKite(Definition(t)))
            .GroupBy(t => Definition(t).Assembly.GetName().Name!)
            .OrderBy(g => g.Key, StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append("<!-- The framework's types that scripts reach, kept whole in the published player. Written by\n");
        sb.Append("     ScriptReachKeptTests (").Append(RewriteVariable).Append("=1); Kite's own assemblies are kept whole by the project. -->\n");
        sb.Append("<Directives xmlns=\"http://schemas.microsoft.com/netfx/2013/01/metadata\">\n  <Application>\n");
        foreach (var g in byAssembly)
        {
            sb.Append("    <Assembly Name=\"").Append(g.Key).Append("\">\n");
            foreach (var name in g.Select(Name).Order(StringComparer.Ordinal))
                sb.Append("      <Type Name=\"").Append(Escape(name)).Append("\" Dynamic=\"Required All\" />\n");
            sb.Append("    </Assembly>\n");
        }
        sb.Append("  </Application>\n</Directives>\n");
        return sb.ToString();
    }

    static Type Definition(Type t) => t.HasElementType ? Definition(t.GetElementType()!) : t.IsGenericType ? t.GetGenericTypeDefinition() : t;

    static bool IsKite(Type t) => t.Assembly.GetName().Name!.StartsWith("Kite", StringComparison.Ordinal);

    /// <summary>A type's name as the directives write it: generic arguments as [[Name,Assembly]].</summary>
    static string Name(Type t)
    {
        if (t.IsArray) return Name(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.FullName!;
        var args = t.GetGenericArguments().Select(a => $"[{Name(a)},{Definition(a).Assembly.GetName().Name}]");
        return $"{t.GetGenericTypeDefinition().FullName}[{string.Join(",", args)}]";
    }

    static string Escape(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace("\"", "&quot;");
}
