/*
 * Finds the documentation summary of a reflected type or member and renders it as one line of
 * text. Summary tries the member itself and then what it overrides or implements; for each
 * candidate, Find spells the id the compiler would have written and looks it up in the XML beside
 * the assembly. Render flattens the summary found, and CrefName turns its references into names
 * through nameOf, falling back to the plain type name. Parsed XML files are kept per assembly for
 * the life of the instance.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Kite.Tools.Docs;

/// <summary>
/// The summaries of the code's own documentation comments (the XML files the compiler writes beside each
/// assembly), as one line of text: the reference describes what it lists in the words of the code that does it.
/// </summary>
public sealed partial class XmlDocs(Func<Type, string?> nameOf)
{
    /// <summary>
    /// Keyed by documentation id, such as "T:" plus the type's full name.
    /// </summary>
    readonly Dictionary<Assembly, Dictionary<string, XElement>> _files = [];

    /// <summary>The summary of a type or member, or null when it has none. An override, or a member that
    /// implements an interface, takes the comment of what it overrides or implements when it has none of its own.</summary>
    public string? Summary(MemberInfo member)
    {
        // A candidate whose summary is absent or renders to nothing is passed over, so a member
        // with just an inheritdoc tag gets its text from the next one.
        foreach (var m in Candidates(member))
            if (Find(m) is { } e && e.Element("summary") is { } s && Render(s) is { Length: > 0 } text) return text;
        return null;
    }

    /// <summary>
    /// The order is the precedence: the member, then the first declaration of the virtual method or
    /// property, then interfaces. GetBaseDefinition goes straight to that first declaration, so
    /// overrides in between are not consulted.
    /// </summary>
    IEnumerable<MemberInfo> Candidates(MemberInfo member)
    {
        yield return member;
        if (member is MethodInfo method)
        {
            var baseDef = method.GetBaseDefinition();
            if (baseDef != method) yield return baseDef;
            foreach (var i in Implemented(method)) yield return i;
        }
        else if (member is PropertyInfo p && (p.GetMethod ?? p.SetMethod) is { } accessor)
        {
            // Reflection has no base definition for properties, so an accessor is followed instead
            // and the property is looked up again by name on the type that declares it.
            var baseAccessor = accessor.GetBaseDefinition();
            if (baseAccessor != accessor && baseAccessor.DeclaringType?.GetProperty(p.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly) is { } bp)
                yield return bp;
            foreach (var i in Implemented(accessor))
                if (i.DeclaringType?.GetProperty(p.Name) is { } ip) yield return ip;
        }
    }

    /// <summary>
    /// Matches by the interface map rather than by name. The map's two arrays run in parallel, so
    /// index k pairs an implementation with its interface method; GetInterfaceMap throws for an
    /// interface type, hence the early exit.
    /// </summary>
    static IEnumerable<MethodInfo> Implemented(MethodInfo method)
    {
        var t = method.DeclaringType;
        if (t is null || t.IsInterface) yield break;
        foreach (var i in t.GetInterfaces())
        {
            var map = t.GetInterfaceMap(i);
            for (var k = 0; k < map.TargetMethods.Length; k++)
                if (map.TargetMethods[k] == method) yield return map.InterfaceMethods[k];
        }
    }

    XElement? Find(MemberInfo m)
    {
        var docs = File(m is Type t ? t.Assembly : m.Module.Assembly);
        if (docs.Count == 0) return null;
        var id = Id(m);
        if (id is not null && docs.TryGetValue(id, out var e)) return e;
        // Overloads the id spelling missed: the first of that name.
        if (m is MethodBase mb && mb.DeclaringType is { } dt)
        {
            var prefix = "M:" + TypeId(dt) + "." + (mb.IsConstructor ? "#ctor" : mb.Name);
            // The "(" keeps a search for Foo from matching FooBar. When nothing matches, the
            // default pair's Value is null, which is the result wanted.
            return docs.FirstOrDefault(kv => kv.Key == prefix || kv.Key.StartsWith(prefix + "(", StringComparison.Ordinal)).Value;
        }
        return null;
    }

    /// <summary>
    /// An assembly without an XML file gets an empty dictionary, cached as well, so the disk is
    /// asked once. Location is empty for an assembly loaded from memory.
    /// </summary>
    Dictionary<string, XElement> File(Assembly a)
    {
        if (_files.TryGetValue(a, out var docs)) return docs;
        docs = [];
        var path = Path.ChangeExtension(a.Location, ".xml");
        if (a.Location.Length > 0 && System.IO.File.Exists(path))
            foreach (var member in XDocument.Load(path).Root?.Element("members")?.Elements("member") ?? [])
                if (member.Attribute("name")?.Value is { } name) docs[name] = member;
        return _files[a] = docs;
    }

    /// <summary>
    /// Must match the compiler's spelling exactly: a method F(int, List&lt;string&gt;) on N.A
    /// becomes M:N.A.F(System.Int32,System.Collections.Generic.List{System.String}), and one
    /// without parameters has no parentheses.
    /// </summary>
    static string? Id(MemberInfo m) => m switch
    {
        Type t => "T:" + TypeId(t),
        FieldInfo f => "F:" + TypeId(f.DeclaringType!) + "." + f.Name,
        PropertyInfo p => "P:" + TypeId(p.DeclaringType!) + "." + p.Name,
        EventInfo e => "E:" + TypeId(e.DeclaringType!) + "." + e.Name,
        MethodBase mb => "M:" + TypeId(mb.DeclaringType!) + "." + (mb.IsConstructor ? "#ctor" : mb.Name)
                         + (mb.IsGenericMethod ? "``" + mb.GetGenericArguments().Length : "")
                         + (mb.GetParameters().Length == 0 ? "" : "(" + string.Join(",", mb.GetParameters().Select(p => ParamId(p.ParameterType))) + ")"),
        _ => null,
    };

    static string TypeId(Type t)
    {
        // The FullName of a constructed generic type carries its type arguments, which ids do not,
        // so the open definition is used. Nested types are joined by '+' in reflection but by '.'
        // in ids.
        var def = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        return (def.FullName ?? def.Name).Replace('+', '.');
    }

    static string ParamId(Type t)
    {
        // By-ref is the outermost layer and is peeled first: ref int[] gives System.Int32[]@.
        if (t.IsByRef) return ParamId(t.GetElementType()!) + "@";
        if (t.IsArray) return ParamId(t.GetElementType()!) + "[]";
        // A type's own parameter gets one backtick and a method's gets two, followed by its
        // position: `0 or ``0.
        if (t.IsGenericParameter) return (t.DeclaringMethod is null ? "`" : "``") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var name = (def.FullName ?? def.Name).Replace('+', '.');
            name = name[..name.IndexOf('`')];
            return name + "{" + string.Join(",", t.GetGenericArguments().Select(ParamId)) + "}";
        }
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    /// <summary>The comment as one line: code as `code`, references by the name scripts know them by.</summary>
    string Render(XElement e)
    {
        var sb = new StringBuilder();
        foreach (var node in e.Nodes())
        {
            switch (node)
            {
                case XText text: sb.Append(text.Value); break;
                case XElement { Name.LocalName: "c" } c: sb.Append('`').Append(c.Value).Append('`'); break;
                case XElement { Name.LocalName: "paramref" or "typeparamref" } p: sb.Append('`').Append(p.Attribute("name")?.Value).Append('`'); break;
                case XElement { Name.LocalName: "see" or "seealso" } see:
                    // Scripts are Lua, where null is nil. Text written inside the reference wins
                    // over its cref.
                    if (see.Attribute("langword")?.Value is { } word) sb.Append('`').Append(word == "null" ? "nil" : word).Append('`');
                    else if (see.Value.Length > 0) sb.Append(see.Value);
                    else if (see.Attribute("cref")?.Value is { } cref) sb.Append('`').Append(CrefName(cref)).Append('`');
                    break;
                // Code blocks are dropped, as they make no sense within one line.
                case XElement { Name.LocalName: "code" }: break;
                // The padding keeps the words of neighbouring paragraphs apart; the two
                // replacements below remove what is too much, so " a ." ends as "a.".
                case XElement other: sb.Append(' ').Append(Render(other)).Append(' '); break;
            }
        }
        var line = Spaces().Replace(sb.ToString(), " ").Trim();
        return SpaceBeforePunctuation().Replace(line, "$1");
    }

    // "T:Kite.Engine.Core.GameObject" → Engine.GameObject; "M:…Camera.ScreenToWorldPoint(…)" → Engine.Camera.ScreenToWorldPoint.
    string CrefName(string cref)
    {
        var body = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        var paren = body.IndexOf('(');
        // Parameters go first, since the dots in their type names would mislead the LastIndexOf
        // calls: M:N.A.F(System.Int32) has to split into N.A and F.
        if (paren >= 0) body = body[..paren];
        var kind = cref.Length > 2 && cref[1] == ':' ? cref[0] : 'T';
        var typeName = kind == 'T' ? body : body[..Math.Max(0, body.LastIndexOf('.'))];
        var member = kind == 'T' ? null : body[(body.LastIndexOf('.') + 1)..];
        // GetType returns null here for an unknown name, so the loaded assemblies are tried in
        // turn until one has the type.
        var type = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(typeName, false)).FirstOrDefault(t => t is not null);
        var shown = type is not null && nameOf(type) is { } lua ? lua : typeName[(typeName.LastIndexOf('.') + 1)..];
        // Constructors are shown as a call to New on the type.
        if (member == "#ctor") return shown + ".New";
        return member is null ? shown : shown + "." + member;
    }

    /// <summary>
    /// Matches line breaks too, which is what joins a summary of several lines into one.
    /// </summary>
    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    [GeneratedRegex(@" ([.,;:)])")]
    private static partial Regex SpaceBeforePunctuation();
}
