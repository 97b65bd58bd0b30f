namespace Kite.Engine.Bones2D;

/// <summary>What one skeleton file holds: its armatures, by name, in file order.</summary>
public sealed class SkeletonData
{
    public required string Name { get; init; }
    public required string Version { get; init; }
    public required float FrameRate { get; init; }
    public required IReadOnlyList<ArmatureData> Armatures { get; init; }

    public ArmatureData? Find(string? name) =>
        string.IsNullOrEmpty(name) ? Armatures.FirstOrDefault() : Armatures.FirstOrDefault(a => a.Name == name);
}

/// <summary>One armature: bones (parents before children), slots in their setup drawing order, skins, IK
/// constraints and animations.</summary>
public sealed class ArmatureData
{
    public required string Name { get; init; }
    public required float FrameRate { get; init; }
    public required IReadOnlyList<BoneData> Bones { get; init; }
    public required IReadOnlyList<SlotData> Slots { get; init; }
    public required IReadOnlyList<SkinData> Skins { get; init; }
    public required IReadOnlyList<IkData> Iks { get; init; }
    public required IReadOnlyList<AnimationData> Animations { get; init; }

    /// <summary>The animation the armature plays when placed, or null.</summary>
    public string? DefaultAnimation { get; init; }

    /// <summary>Bone indexes in the order their world transforms are worked out: each after its parent, and each
    /// IK chain after its target.</summary>
    public required IReadOnlyList<int> UpdateOrder { get; init; }

    public int BoneIndex(string name)
    {
        for (var i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    public int SlotIndex(string name)
    {
        for (var i = 0; i < Slots.Count; i++) if (Slots[i].Name == name) return i;
        return -1;
    }

    public AnimationData? Animation(string name) => Animations.FirstOrDefault(a => a.Name == name);

    public SkinData? Skin(string name) => Skins.FirstOrDefault(s => s.Name == name);
}

public sealed class BoneData
{
    public required string Name { get; init; }
    public required int Index { get; init; }

    /// <summary>-1 for a root bone.</summary>
    public required int Parent { get; init; }

    public required Transform2D Setup { get; init; }
    public float Length { get; init; }
    public bool InheritTranslation { get; init; } = true;
    public bool InheritRotation { get; init; } = true;
    public bool InheritScale { get; init; } = true;
    public bool InheritReflection { get; init; } = true;
}

public enum SlotBlendMode { Normal, Add, Multiply, Screen }

public sealed class SlotData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    public required int Bone { get; init; }

    /// <summary>The display shown at setup; -1 shows nothing.</summary>
    public int DisplayIndex { get; init; }

    public SlotBlendMode BlendMode { get; init; }
    public SlotColor Color { get; init; } = SlotColor.White;
}

/// <summary>A set of displays per slot; the first skin of a file is the one armatures start with.</summary>
public sealed class SkinData
{
    public required string Name { get; init; }

    /// <summary>Displays by slot index; a slot the skin leaves out has none.</summary>
    public required IReadOnlyDictionary<int, IReadOnlyList<DisplayData>> Displays { get; init; }

    public IReadOnlyList<DisplayData> For(int slot) => Displays.TryGetValue(slot, out var d) ? d : [];

    Dictionary<(int, string), DisplayData>? _meshes;

    /// <summary>The slot's first mesh display of that name, or null.</summary>
    public DisplayData? MeshNamed(int slot, string name)
    {
        if (_meshes is null)
        {
            var meshes = new Dictionary<(int, string), DisplayData>();
            foreach (var (s, list) in Displays)
                foreach (var d in list)
                    if (d.Mesh is not null) meshes.TryAdd((s, d.Name), d);
            _meshes = meshes;
        }
        return _meshes.GetValueOrDefault((slot, name));
    }
}

public enum DisplayKind { Image, Mesh, Armature, BoundingBox }

public enum BoundingBoxKind { Rectangle, Ellipse, Polygon }

/// <summary>What a slot can show: a picture of the atlas, a mesh over one, a nested armature, or a box for hit tests.</summary>
public sealed class DisplayData
{
    public required string Name { get; init; }
    public required DisplayKind Kind { get; init; }

    /// <summary>The atlas picture (image and mesh), or the nested armature's name.</summary>
    public required string Path { get; init; }

    public Transform2D Transform { get; init; } = Transform2D.Identity;

    /// <summary>Where the bone sits on the picture, 0..1 from its top left.</summary>
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; } = 0.5f;

    public MeshData? Mesh { get; init; }

    public BoundingBoxKind BoxKind { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }

    /// <summary>A polygon box's corners, x and y in turn.</summary>
    public float[] BoxVertices { get; init; } = [];
}

/// <summary>
/// A textured mesh: vertices in the slot's space (x and y in turn), texture coordinates 0..1 over its picture, and
/// triangles. A weighted mesh follows several bones instead of its slot's: <see cref="BoneCounts"/> gives each
/// vertex's number of bones, and <see cref="WeightBones"/>, <see cref="WeightValues"/> and
/// <see cref="BoundVertices"/> (x and y in turn, in each bone's setup space) one entry per vertex and bone.
/// </summary>
public sealed class MeshData
{
    public required float[] Vertices { get; init; }
    public required float[] Uvs { get; init; }
    public required int[] Triangles { get; init; }
    public int VertexCount => Vertices.Length / 2;

    public int[]? BoneCounts { get; init; }
    public int[] WeightBones { get; init; } = [];
    public float[] WeightValues { get; init; } = [];
    public float[] BoundVertices { get; init; } = [];

    public bool IsWeighted => BoneCounts is not null;

    /// <summary>How many numbers a deform frame carries: two per vertex, or two per vertex and bone.</summary>
    public int DeformLength => IsWeighted ? WeightBones.Length * 2 : Vertices.Length;
}

public sealed class IkData
{
    public required string Name { get; init; }

    /// <summary>The bone that points at the target; with a chain of 1 its parent bends too.</summary>
    public required int Bone { get; init; }

    public required int Target { get; init; }
    public required int Chain { get; init; }
    public bool BendPositive { get; init; } = true;
    public float Weight { get; init; } = 1f;
}
