namespace Kite.Engine.Bones2D;

/// <summary>A skeleton or atlas file this reader cannot use; the message starts with "file:field".</summary>
public sealed class BonesFormatException(string file, string field, string problem)
    : Exception($"{file}:{field}: {problem}")
{
    public string File { get; } = file;

    /// <summary>Where in the file, as a path of keys and indexes ("armature[0].bone[3].parent").</summary>
    public string Field { get; } = field;

    public string Problem { get; } = problem;
}
