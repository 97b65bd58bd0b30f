using Kite.Tools.Docs;
using Kite.Host.Script;

namespace Kite.Tools.Tests;

public class ApiReferenceTests
{
    [Fact]
    public void The_reference_in_docs_is_what_the_registration_list_makes_now()
    {
        var path = Path.Combine(CheckTests.RepoRoot(), ApiReference.DefaultPath);
        var current = ApiReference.Write(ExposedClasses.All);
        Assert.True(File.Exists(path) && File.ReadAllText(path) == current,
            $"{ApiReference.DefaultPath} is out of date with ExposedClasses; regenerate it: dotnet run --project src/Kite.Tools -- docs");
    }

    [Fact]
    public void Every_registered_class_is_there_with_its_members_and_enum_values()
    {
        var text = ApiReference.Write(ExposedClasses.All);
        foreach (var (type, path) in ExposedClasses.All)
            Assert.Contains($"## {Kite.Lua.Binding.BoundMembers.LuaPath(type, path)}\n", text);
        Assert.Contains("- `obj:AddComponent(", text);                           // a method with its signature
        Assert.Contains("- `Engine.TextAnchor.MiddleCenter` = ", text);          // an enum value
        Assert.Contains("- `obj.Name`: string", text);                           // a property
        Assert.Contains("extends [Engine.Component]", text);                     // a base class that is exposed too
    }
}
