/*
 * Generates the script API reference from ExposedClasses.All and checks its text with plain
 * substrings and regular expressions. The first test compares that text with the copy kept in the
 * repository, so a change to an exposed class or its comments also needs that copy regenerated.
 * The other tests look at freshly generated text, and their results don't depend on the stored
 * copy. They pin the form of headings and member lines, so a change to the writer's layout has to
 * be carried into these patterns.
 */
using Kite.Tools.Docs;
using Kite.Host.Script;

namespace Kite.Tools.Tests;

public class ApiReferenceTests
{
    [Fact]
    public void The_reference_in_docs_is_what_the_registration_list_makes_now()
    {
        // DefaultPath is relative to the repository root, so the test doesn't depend on the
        // working directory.
        var path = Path.Combine(CheckTests.RepoRoot(), ApiReference.DefaultPath);
        var current = ApiReference.Write(ExposedClasses.All);
        // Existence is tested first, so a missing file gives the same advice as a stale one
        // instead of an exception. The comparison is exact, down to line endings.
        Assert.True(File.Exists(path) && File.ReadAllText(path) == current,
            $"{ApiReference.DefaultPath} is out of date with ExposedClasses; regenerate it: dotnet run --project src/Kite.Tools -- docs");
    }

    [Fact]
    public void Every_registered_class_is_there_with_its_members_and_enum_values()
    {
        var text = ApiReference.Write(ExposedClasses.All);
        // The line break after the heading matters: without it, a class whose name merely begins
        // with this one would satisfy the check. The name comes from the binding's own LuaPath, so
        // headings must agree with what scripts type.
        foreach (var (type, path) in ExposedClasses.All)
            Assert.Contains($"## {Kite.Lua.Binding.BoundMembers.LuaPath(type, path)}\n", text);
        Assert.Contains("- `obj:AddComponent(", text);                           // a method with its signature
        Assert.Contains("- `Engine.TextAnchor.MiddleCenter` = ", text);          // an enum value
        Assert.Contains("- `obj.Name`: string", text);                           // a property
        Assert.Contains("extends [Engine.Component]", text);                     // a base class that is exposed too
    }

    // What a line of the reference says, from the code's comments and the binding's types.
    public static TheoryData<string, string> Lines => new()
    {
        { "a member's sentence from its comment", "- `obj.layerMask`: number — Layers whose colliders count in the point query; none by default" },
        { "a class's sentence", "## EventTriggerListener\n\nclass, extends [Engine.Behaviour](#enginebehaviour)\n\nOne place for a script" },
        { "what a handler field is called with", "- `obj.onDrop`: function(Engine.GameObject, Engine.PointerEventData)" },
        { "what an event's handlers get", "- `obj.onClick`: event, handlers get ()" },
        { "an enumerator as a coroutine", "→ coroutine" },
        { "a generic tween as the tween it is", "→ Engine.Tween (of number)" },
        { "a pair", "→ (Item1: Vector3, Item2: Vector3)" },
        { "one line on casing", "the JSON `\"orthographicSize\"` sets\n`OrthographicSize`" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_reference_describes_members_in_script_terms(string what, string line)
    {
        // The first column only labels the row in the test results; the check itself uses the
        // line.
        Assert.NotNull(what);
        Assert.Contains(line, ApiReference.Write(ExposedClasses.All));
    }

    [Fact]
    public void An_inherited_member_is_listed_once_where_it_is_introduced_and_object_boilerplate_nowhere()
    {
        var text = ApiReference.Write(ExposedClasses.All);
        // Multiline lets ^ match at each line start, and .* accepts any class in front of the
        // member. A copy repeated under a subclass would therefore be a second match and fail
        // Single; the next assertion pins which class holds the one entry.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, @"^- `.*\.DontDestroyOnLoad\(", System.Text.RegularExpressions.RegexOptions.Multiline));
        Assert.Contains("- `Engine.EngineObject.DontDestroyOnLoad(obj: Engine.EngineObject)`", text);
        // Object members are printed as obj: without their class, so here the count alone shows
        // that subclasses don't repeat the method.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, @"^- `obj:StartCoroutine\(", System.Text.RegularExpressions.RegexOptions.Multiline));
        Assert.DoesNotContain("ReferenceEquals", text);
        Assert.DoesNotContain(":Equals(", text);
        // These C# type names must have been turned into script terms, such as coroutine for an
        // enumerator and (Item1: ..., Item2: ...) for a pair.
        Assert.DoesNotContain("IEnumerator", text);
        Assert.DoesNotContain("ValueTuple", text);
    }

    [Fact]
    public void Every_class_and_member_has_a_sentence_from_the_code()
    {
        // Enum values are named for what they are (Ease.InQuad, SystemLanguage.English); everything else says what it does.
        var text = ApiReference.Write(ExposedClasses.All);
        // A member's sentence follows " — ", so a line like "- `obj.Name`: string" with nothing
        // after it is collected. Lines that end in "` = " and a whole number are enum values and
        // are exempt, as is the ToInt line.
        var bare = text.Split('\n').Where(l => l.StartsWith("- `", StringComparison.Ordinal) && !l.Contains(" — ", StringComparison.Ordinal)
            && !System.Text.RegularExpressions.Regex.IsMatch(l, @"^- `[^`]*` = -?\d+$") && !l.Contains("`value:ToInt()`", StringComparison.Ordinal)).ToList();
        Assert.True(bare.Count == 0, "members without a comment (write one in the code, then run kite docs):\n" + string.Join("\n", bare));
        // Matches a heading, its one line on the kind of class, and then at once a member section,
        // a member or the next heading. A class with a sentence has another paragraph in that
        // place and doesn't match, so each match is a class without one.
        var classes = System.Text.RegularExpressions.Regex.Matches(text, @"^## (.+)\n\n[^\n]+\n\n(Class members|Object members|- |## )", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(classes.Count == 0, "classes without a comment: " + string.Join(", ", classes.Select(m => m.Groups[1].Value)));
    }
}
