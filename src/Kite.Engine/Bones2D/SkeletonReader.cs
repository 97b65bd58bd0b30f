/*
 * Builds a SkeletonData from JSON bytes, or throws at the first thing that does not fit. The
 * public Read parses the bytes, and the private one checks the version, frame rate and armature
 * names, then reads the armatures in turn. Within an armature the order matters: bones give the
 * indexes slots need, skins need both, and animations need the skins' meshes. CheckNesting comes
 * last, because it follows displays from one finished armature to another. Nothing is kept between
 * calls.
 */
using System.Numerics;
using System.Text.Json;
using Kite.Engine.Assets;

namespace Kite.Engine.Bones2D;

/// <summary>
/// Reads the skeletal editor's JSON export (NAME_ske.json, data version 5.x, with the 4.5 forms its exports
/// still carry). Everything it returns is checked: names resolve, indexes are in range, arrays have the lengths
/// that go with them. Anything else is a <see cref="BonesFormatException"/> naming the file and the field.
/// </summary>
public static partial class SkeletonReader
{
    /// <summary>Bigger files are refused before parsing (a 300 KB skeleton is a large one).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Bounds a single duration as well as the running total of a keyframe list. A float holds
    /// whole numbers of this size exactly, so frame counts lose nothing before they are divided by
    /// the rate.
    /// </summary>
    const int MaxFrames = 1_000_000;

    /// <summary>
    /// The JSON elements die with the document, so the result must be fully built before the
    /// finally runs. A lazy query left in the returned data would read a disposed document.
    /// </summary>
    public static SkeletonData Read(ReadOnlyMemory<byte> json, string file)
    {
        var root = Parse(json, file);
        try { return Read(new JsonField(root.RootElement, file, "")); }
        finally { root.Dispose(); }
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it.
    /// </summary>
    internal static JsonDocument Parse(ReadOnlyMemory<byte> json, string file)
    {
        // Checked first, so that an oversized file costs no parsing.
        if (json.Length > MaxBytes) throw new BonesFormatException(file, "", $"is {json.Length} bytes; at most {MaxBytes} are read");
        JsonDocument doc;
        try { doc = StrictJson.Parse(json, new JsonDocumentOptions { MaxDepth = 64 }); }
        catch (JsonException ex) { throw new BonesFormatException(file, "", "is not valid JSON: " + ex.Message); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never gets this document, so it has to be released here before the throw.
            doc.Dispose();
            throw new BonesFormatException(file, "", "must be a JSON object");
        }
        return doc;
    }

    /// <summary>
    /// Accepts any version starting with "5." and exactly "4.5"; a bare "5" is refused.
    /// </summary>
    static SkeletonData Read(JsonField root)
    {
        var version = root.Text("version") ?? throw root.Fail("version", "is missing");
        if (!version.StartsWith("5.", StringComparison.Ordinal) && version != "4.5")
            throw root.Fail("version", $"is {version}; this reader takes data version 5.x");
        var frameRate = root.Number("frameRate", 24);
        // Times are worked out by dividing by the rate, so a 0 must not get through.
        if (frameRate is < 1 or > 1000) throw root.Fail("frameRate", $"must be between 1 and 1000, not {frameRate}");
        var armatures = root.Objects("armature");
        if (armatures.Count == 0) throw root.Fail("armature", "has no armatures");
        // Gathered from all armatures before the first is read, so a display may nest an armature
        // that stands later in the file.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in armatures)
            if (!names.Add(a.RequiredText("name"))) throw a.Fail("name", $"'{a.Text("name")}' is used by two armatures");
        var budget = new Budget(root.File);
        // ToList makes the reading happen here and once, before CheckNesting walks the result.
        var list = armatures.Select(a => ReadArmature(a, frameRate, names, budget)).ToList();
        CheckNesting(list, root.File);
        return new SkeletonData { Name = root.Text("name") ?? "", Version = version, FrameRate = frameRate, Armatures = list };
    }

    /// <summary>
    /// The file's rate applies only where the armature gives none of its own.
    /// </summary>
    static ArmatureData ReadArmature(JsonField a, float fileRate, HashSet<string> armatureNames, Budget budget)
    {
        var name = a.RequiredText("name");
        var rate = a.Number("frameRate", fileRate);
        if (rate is < 1 or > 1000) throw a.Fail("frameRate", $"must be between 1 and 1000, not {rate}");
        // Names are looked up through indexes: a file of many bones and timelines must not take quadratic time.
        var bones = ReadBones(a, out var boneIndex);
        var slots = ReadSlots(a, boneIndex, out var slotIndex);
        // Turned into a list at once: each deform timeline searches the skins, and a lazy query
        // would read them anew and give different mesh objects each time.
        var skins = a.Objects("skin").Select(s => ReadSkin(s, bones, slots, slotIndex, armatureNames)).ToList();
        var iks = ReadIks(a, bones, boneIndex);
        // Needs the checked parents and constraints, and throws if they leave no workable order.
        var order = UpdateOrder(a, bones, iks);
        var animations = new List<AnimationData>();
        var animationNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var an in a.Objects("animation"))
        {
            var anim = ReadAnimation(an, rate, new Names(boneIndex, slotIndex), skins, budget);
            if (!animationNames.Add(anim.Name)) throw an.Fail("name", $"'{anim.Name}' is used by two animations");
            animations.Add(anim);
        }
        // Without a default action the first animation of the file is taken, and null is left only
        // when the armature has no animations.
        var defaultAnimation = DefaultAnimation(a) ?? animations.FirstOrDefault()?.Name;
        if (defaultAnimation is not null && !animationNames.Contains(defaultAnimation))
            throw a.Fail("defaultActions", $"names the animation '{defaultAnimation}', which the armature does not have");
        return new ArmatureData
        {
            Name = name, FrameRate = rate, Bones = bones, Slots = slots, Skins = skins, Iks = iks,
            Animations = animations, DefaultAnimation = defaultAnimation, UpdateOrder = order,
        };
    }

    /// <summary>
    /// Returns the first animation name found in the actions, passing over entries of another
    /// shape. It does not check the name; ReadArmature does.
    /// </summary>
    static string? DefaultAnimation(JsonField a)
    {
        foreach (var action in a.Items("defaultActions"))
        {
            if (action.Value.ValueKind == JsonValueKind.Object)
            {
                // Play and stop both yield just the name, so whether the animation was to run or
                // hold is not kept. Play wins when both are given.
                if (action.Text("gotoAndPlay") is { } play) return play;
                if (action.Text("gotoAndStop") is { } stop) return stop;
            }
            else if (action.Value.ValueKind == JsonValueKind.Array)
            {
                // In the array form the name is the second element, and the first is not looked
                // at.
                var pair = action.Value.EnumerateArray().ToArray();
                if (pair.Length >= 2 && pair[1].ValueKind == JsonValueKind.String) return pair[1].GetString();
            }
        }
        return null;
    }

    /// <summary>
    /// A missing object gives the identity, and missing fields give the same values one by one: 0
    /// for offsets and skews, 1 for scales.
    /// </summary>
    static Transform2D ReadTransform(JsonField owner, string key = "transform")
    {
        if (owner.OptionalObject(key) is not { } t) return Transform2D.Identity;
        return new Transform2D(t.Number("x", 0), t.Number("y", 0), t.Number("skX", 0), t.Number("skY", 0), t.Number("scX", 1), t.Number("scY", 1));
    }

    /// <summary>An armature's bone and slot indexes by name.</summary>
    sealed record Names(Dictionary<string, int> Bones, Dictionary<string, int> Slots)
    {
        /// <summary>
        /// Unknown names give -1, here and in Slot, and the callers turn that into an error naming
        /// their own field.
        /// </summary>
        public int Bone(string name) => Bones.TryGetValue(name, out var i) ? i : -1;
        public int Slot(string name) => Slots.TryGetValue(name, out var i) ? i : -1;
    }

    /// <summary>
    /// Bones keep their file order, so a child may stand before its parent; UpdateOrder is what
    /// puts parents first. Index equals the place in the list.
    /// </summary>
    static List<BoneData> ReadBones(JsonField a, out Dictionary<string, int> index)
    {
        var items = a.Objects("bone");
        if (items.Count == 0) throw a.Fail("bone", "has no bones");
        // Filled in a pass of its own, so that a parent listed further down is found as well.
        index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
            if (!index.TryAdd(items[i].RequiredText("name"), i)) throw items[i].Fail("name", $"'{items[i].Text("name")}' is used by two bones");
        var bones = new List<BoneData>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var b = items[i];
            var parent = -1;
            // A missing or empty parent skips the lookup, which leaves -1, the mark of a root
            // bone.
            if (b.Text("parent") is { Length: > 0 } p && !index.TryGetValue(p, out parent))
                throw b.Fail("parent", $"names the bone '{p}', which the armature does not have");
            bones.Add(new BoneData
            {
                Name = b.RequiredText("name"), Index = i, Parent = parent, Setup = ReadTransform(b), Length = b.Number("length", 0),
                InheritTranslation = b.Bool("inheritTranslation", true), InheritRotation = b.Bool("inheritRotation", true),
                InheritScale = b.Bool("inheritScale", true), InheritReflection = b.Bool("inheritReflection", true),
            });
        }
        // A parent chain that comes back to itself would never end.
        for (var i = 0; i < bones.Count; i++)
        {
            // A chain without a loop passes fewer bones than there are, so taking more steps than
            // that proves a loop. With 3 bones, two of them each other's parent, the fourth step
            // throws. ReadIks relies on this check to end its own walk up the parents.
            var steps = 0;
            for (var p = bones[i].Parent; p >= 0; p = bones[p].Parent)
                if (++steps > bones.Count) throw items[i].Fail("parent", "makes a loop of parents");
        }
        return bones;
    }

    /// <summary>
    /// A slot's index is its place in the list, which is also its setup drawing order. It is taken
    /// from slots.Count before the slot is added, in the dictionary and in SlotData alike.
    /// </summary>
    static List<SlotData> ReadSlots(JsonField a, Dictionary<string, int> boneIndex, out Dictionary<string, int> index)
    {
        var slots = new List<SlotData>();
        index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in a.Objects("slot"))
        {
            var name = s.RequiredText("name");
            if (!index.TryAdd(name, slots.Count)) throw s.Fail("name", $"'{name}' is used by two slots");
            var boneName = s.RequiredText("parent");
            if (!boneIndex.TryGetValue(boneName, out var bone)) throw s.Fail("parent", $"names the bone '{boneName}', which the armature does not have");
            slots.Add(new SlotData
            {
                Name = name, Index = slots.Count, Bone = bone, DisplayIndex = s.Int("displayIndex", 0, -1, 10_000),
                BlendMode = Blend(s), Color = ReadColor(s.OptionalObject("color")),
            });
        }
        return slots;
    }

    /// <summary>
    /// A missing or empty mode means normal, while an unknown one is an error rather than a silent
    /// fallback.
    /// </summary>
    static SlotBlendMode Blend(JsonField s) => s.Text("blendMode") switch
    {
        null or "" or "normal" => SlotBlendMode.Normal,
        "add" => SlotBlendMode.Add,
        "multiply" => SlotBlendMode.Multiply,
        "screen" => SlotBlendMode.Screen,
        var other => throw s.Fail("blendMode", $"'{other}' is not one of normal, add, multiply, screen"),
    };

    /// <summary>
    /// The M fields are multipliers in percent and the O fields offsets in 255ths, so aM 50 becomes
    /// 0.5 and rO 51 becomes 0.2. Only the multipliers are clamped. No object at all means white.
    /// </summary>
    static SlotColor ReadColor(JsonField? c) => c is not { } f ? SlotColor.White : new SlotColor(
        Percent(f, "aM"), Percent(f, "rM"), Percent(f, "gM"), Percent(f, "bM"),
        f.Number("aO", 0) / 255f, f.Number("rO", 0) / 255f, f.Number("gO", 0) / 255f, f.Number("bO", 0) / 255f);

    static float Percent(JsonField f, string key) => Math.Clamp(f.Number(key, 100), 0, 100) / 100f;

    /// <summary>
    /// Skins come after the slots, as each entry is stored under its slot's index.
    /// </summary>
    static SkinData ReadSkin(JsonField s, List<BoneData> bones, List<SlotData> slots, Dictionary<string, int> slotIndex, HashSet<string> armatureNames)
    {
        var displays = new Dictionary<int, IReadOnlyList<DisplayData>>();
        foreach (var entry in s.Objects("slot"))
        {
            var slotName = entry.RequiredText("name");
            if (!slotIndex.TryGetValue(slotName, out var slot)) throw entry.Fail("name", $"names the slot '{slotName}', which the armature does not have");
            var list = new List<DisplayData>();
            // Made anew for each slot entry, so a display can share only a mesh that stands before
            // it in the same entry.
            var meshes = new Dictionary<string, MeshData>(StringComparer.Ordinal);
            foreach (var d in entry.Items("display"))
            {
                if (d.Value.ValueKind != JsonValueKind.Object) throw d.Fail("must be an object");
                var display = ReadDisplay(d, bones, armatureNames, meshes);
                // The first mesh of a name wins, which matches SkinData.MeshNamed.
                if (display.Mesh is not null) meshes.TryAdd(display.Name, display.Mesh);
                list.Add(display);
            }
            // A second entry for the same slot replaces the first one's displays.
            displays[slot] = list;
        }
        // A skin without a name gets "", the same text ReadDeform searches for when a deform names
        // no skin.
        return new SkinData { Name = s.Text("name") ?? "", Displays = displays };
    }

    static DisplayData ReadDisplay(JsonField d, List<BoneData> bones, HashSet<string> armatureNames, Dictionary<string, MeshData> earlier)
    {
        var name = d.RequiredText("name");
        // A missing or empty path falls back to the display's name, so Path is the one to use for
        // lookups.
        var path = d.Text("path") is { Length: > 0 } p ? p : name;
        var kind = d.Text("type") switch
        {
            null or "image" => DisplayKind.Image,
            "mesh" => DisplayKind.Mesh,
            "armature" => DisplayKind.Armature,
            "boundingBox" => DisplayKind.BoundingBox,
            var other => throw d.Fail("type", $"'{other}' is not one of image, mesh, armature, boundingBox"),
        };
        var pivot = d.OptionalObject("pivot");
        // CheckNesting looks up Path without a further check and depends on this one. The error
        // points at the field the name came from.
        if (kind == DisplayKind.Armature && !armatureNames.Contains(path))
            throw d.Fail(d.Has("path") ? "path" : "name", $"names the armature '{path}', which the file does not have");
        var box = BoundingBoxKind.Rectangle;
        float[] boxVertices = [];
        if (kind == DisplayKind.BoundingBox)
        {
            box = d.Text("subType") switch
            {
                null or "rectangle" => BoundingBoxKind.Rectangle,
                "ellipse" => BoundingBoxKind.Ellipse,
                "polygon" => BoundingBoxKind.Polygon,
                var other => throw d.Fail("subType", $"'{other}' is not one of rectangle, ellipse, polygon"),
            };
            if (box == BoundingBoxKind.Polygon)
            {
                boxVertices = d.Numbers("vertices");
                // Three corners of two numbers each make 6 the smallest polygon.
                if (boxVertices.Length < 6 || boxVertices.Length % 2 != 0) throw d.Fail("vertices", "must give three or more x, y pairs");
            }
        }
        MeshData? mesh = null;
        if (kind == DisplayKind.Mesh)
        {
            // A display with vertices of its own ignores "share". A shared mesh is the very same
            // MeshData object, so a change to its arrays would show in each display that uses it.
            if (!d.Has("vertices") && d.Text("share") is { } share)
                mesh = earlier.GetValueOrDefault(share) ?? throw d.Fail("share", $"names the mesh '{share}', which comes nowhere before it in the slot");
            else mesh = ReadMesh(d, bones);
        }
        return new DisplayData
        {
            Name = name, Kind = kind, Path = path, Transform = ReadTransform(d), Mesh = mesh,
            PivotX = pivot?.Number("x", 0.5f) ?? 0.5f, PivotY = pivot?.Number("y", 0.5f) ?? 0.5f,
            BoxKind = box, Width = d.Number("width", 0), Height = d.Number("height", 0), BoxVertices = boxVertices,
        };
    }

    /// <summary>
    /// Checks the lengths against each other, then binds each vertex to its bones if there are
    /// weights. Without "weights", BoneCounts stays null, and that is what IsWeighted tests.
    /// </summary>
    static MeshData ReadMesh(JsonField d, List<BoneData> bones)
    {
        var vertices = d.Numbers("vertices");
        if (vertices.Length < 6 || vertices.Length % 2 != 0) throw d.Fail("vertices", "must give three or more x, y pairs");
        var n = vertices.Length / 2;
        var uvs = d.Numbers("uvs");
        if (uvs.Length != vertices.Length) throw d.Fail("uvs", $"must give one u, v pair per vertex ({n}), not {uvs.Length} numbers");
        // The range given here keeps each triangle corner on an existing vertex.
        var triangles = d.Ints("triangles", 0, n - 1);
        if (triangles.Length == 0 || triangles.Length % 3 != 0) throw d.Fail("triangles", "must give three vertex indexes per triangle");
        if (!d.Has("weights")) return new MeshData { Vertices = vertices, Uvs = uvs, Triangles = triangles };

        var weightsField = d.Get("weights")!.Value;
        var weights = d.Numbers("weights");
        // Moves vertices from the slot's space into the one the bone poses are given in. Anything
        // but six numbers counts as no move.
        var slotPose = d.Numbers("slotPose") is { Length: 6 } sp ? Matrix(sp, 0) : Matrix3x2.Identity;
        // Keeps the inverse of each pose, as the loop below goes from the common space into the
        // bone's.
        var poses = new Dictionary<int, Matrix3x2>();
        var bonePose = d.Numbers("bonePose");
        if (bonePose.Length % 7 != 0) throw d.Fail("bonePose", "must give a bone index and six numbers per bone");
        for (var i = 0; i < bonePose.Length; i += 7)
        {
            // The indexes arrive as floats, so casting and comparing refuses fractions such as
            // 1.5.
            var b = (int)bonePose[i];
            if (b != bonePose[i] || b < 0 || b >= bones.Count) throw d.Fail("bonePose", $"bone index {bonePose[i]} is not one of the {bones.Count} bones");
            // A pose that squashes an axis to nothing has no inverse, and no vertex could be
            // placed relative to that bone.
            if (!Matrix3x2.Invert(Matrix(bonePose, i + 1), out var inverse)) throw d.Fail("bonePose", $"the pose of bone {b} cannot be undone (it scales to nothing)");
            poses[b] = inverse;
        }
        var counts = new int[n];
        var weightBones = new List<int>();
        var weightValues = new List<float>();
        var bound = new List<float>();
        // Reads on through the weights, which hold per vertex a count and then that many bone,
        // weight pairs. The run 2, 0, 0.75, 3, 0.25 ties a vertex to bone 0 by 0.75 and to bone 3
        // by 0.25.
        var at = 0;
        for (var v = 0; v < n; v++)
        {
            if (at >= weights.Length) throw weightsField.Fail($"ends before vertex {v}");
            var count = weights[at++];
            // at already stands past the count, so a count of 2 needs 4 more numbers. This check
            // lets the inner loop read without testing the length again.
            if (count != MathF.Floor(count) || count < 1 || count > 32 || at + 2 * (int)count > weights.Length)
                throw weightsField.Fail($"vertex {v} needs a bone count from 1 to 32 followed by that many bone, weight pairs");
            counts[v] = (int)count;
            var world = Vector2.Transform(new Vector2(vertices[2 * v], vertices[2 * v + 1]), slotPose);
            for (var k = 0; k < counts[v]; k++)
            {
                var bone = weights[at++];
                var weight = weights[at++];
                var b = (int)bone;
                if (bone != b || b < 0 || b >= bones.Count) throw weightsField.Fail($"vertex {v}: bone index {bone} is not one of the {bones.Count} bones");
                if (!poses.TryGetValue(b, out var inverse)) throw d.Fail("bonePose", $"has no pose for bone {b}, which weights use");
                // The vertex as the bone sees it at setup. The three lists grow together: entry j
                // of the bones and weights goes with numbers 2j and 2j + 1 of the bound vertices.
                var local = Vector2.Transform(world, inverse);
                weightBones.Add(b);
                weightValues.Add(weight);
                bound.Add(local.X);
                bound.Add(local.Y);
            }
        }
        // Numbers left over mean the counts and the vertices do not belong together.
        if (at != weights.Length) throw weightsField.Fail($"has {weights.Length - at} numbers more than its {n} vertices use");
        return new MeshData
        {
            Vertices = vertices, Uvs = uvs, Triangles = triangles, BoneCounts = counts,
            WeightBones = weightBones.ToArray(), WeightValues = weightValues.ToArray(), BoundVertices = bound.ToArray(),
        };
    }

    /// <summary>
    /// Six numbers from place o on, row by row with the offset last. For bone poses o skips the
    /// bone index in front.
    /// </summary>
    static Matrix3x2 Matrix(float[] a, int o) => new(a[o], a[o + 1], a[o + 2], a[o + 3], a[o + 4], a[o + 5]);

    /// <summary>
    /// Relies on ReadBones having refused parent loops, since it walks up the parents.
    /// </summary>
    static List<IkData> ReadIks(JsonField a, List<BoneData> bones, Dictionary<string, int> boneIndex)
    {
        var list = new List<IkData>();
        foreach (var ik in a.Objects("ik"))
        {
            int Bone(string key)
            {
                var n = ik.RequiredText(key);
                return boneIndex.TryGetValue(n, out var i) ? i : throw ik.Fail(key, $"names the bone '{n}', which the armature does not have");
            }
            var bone = Bone("bone");
            var target = Bone("target");
            var chain = ik.Int("chain", 0, 0, 1);
            if (chain == 1 && bones[bone].Parent < 0) throw ik.Fail("chain", $"is 1, but the bone '{bones[bone].Name}' has no parent");
            // The topmost bone the constraint turns: the parent with a chain of 1, else the bone
            // itself.
            var root = chain == 1 ? bones[bone].Parent : bone;
            // Walks from the target up to its root bone. If the constraint's own root is met,
            // solving would move the target it aims at: an arm and forearm chain cannot aim at a
            // hand below the forearm.
            for (var t = target; t >= 0; t = bones[t].Parent)
                if (t == root) throw ik.Fail("target", $"'{bones[target].Name}' is moved by the bones it is to move");
            list.Add(new IkData
            {
                Name = ik.Text("name") ?? "", Bone = bone, Target = target, Chain = chain,
                BendPositive = ik.Bool("bendPositive", true), Weight = Math.Clamp(ik.Number("weight", 1), 0, 1),
            });
        }
        return list;
    }

    /// <summary>Parents before children, and an IK chain's root after its target (and the target's parents).</summary>
    static List<int> UpdateOrder(JsonField a, List<BoneData> bones, List<IkData> iks)
    {
        // For each bone, the bones that must be placed before it.
        var after = new List<int>[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            after[i] = [];
            if (bones[i].Parent >= 0) after[i].Add(bones[i].Parent);
        }
        // With a chain of 1 the parent does the waiting, and the bone itself follows because it
        // already waits for its parent.
        foreach (var ik in iks) after[ik.Chain == 1 ? bones[ik.Bone].Parent : ik.Bone].Add(ik.Target);
        var order = new List<int>(bones.Count);
        var state = new byte[bones.Count]; // 0 new, 1 on the way, 2 placed
        // A depth-first walk with its own stack, so a long chain of bones cannot exhaust the call
        // stack. Next is the place in the bone's list to look at when it comes up again.
        var stack = new Stack<(int Bone, int Next)>();
        for (var start = 0; start < bones.Count; start++)
        {
            if (state[start] != 0) continue;
            stack.Push((start, 0));
            state[start] = 1;
            while (stack.Count > 0)
            {
                var (b, next) = stack.Pop();
                if (next < after[b].Count)
                {
                    stack.Push((b, next + 1));
                    var d = after[b][next];
                    // State 1 means the bone is itself still waiting further down the stack.
                    // Parents alone cannot cause this, as their loops were refused earlier, so a
                    // constraint is involved.
                    if (state[d] == 1) throw a.Fail("ik", $"the constraints on '{bones[b].Name}' wait on each other");
                    if (state[d] == 0) { state[d] = 1; stack.Push((d, 0)); }
                    continue;
                }
                // Reached when all it waits for is placed. With root 0, bones 1 and 2 below it,
                // and bone 1 aiming at 2, the order comes out as 0, 2, 1.
                state[b] = 2;
                order.Add(b);
            }
        }
        return order;
    }

    static void CheckNesting(List<ArmatureData> armatures, string file)
    {
        // Nested armatures that contain each other would build for ever: a walk over the armatures each display
        // leads to, in time linear in the displays.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < armatures.Count; i++) index[armatures[i].Name] = i;
        // Takes the displays of all skins, not just the first, since any of them may be shown. The
        // index lookup cannot miss, because ReadDisplay has checked each armature path.
        var nested = armatures.Select(a => a.Skins.SelectMany(s => s.Displays.Values).SelectMany(x => x)
            .Where(x => x.Kind == DisplayKind.Armature).Select(x => (Display: x, Target: index[x.Path])).ToArray()).ToArray();
        var state = new byte[armatures.Count]; // 0 new, 1 on the way, 2 done
        var stack = new Stack<(int Armature, int Next)>();
        for (var start = 0; start < armatures.Count; start++)
        {
            if (state[start] != 0) continue;
            state[start] = 1;
            stack.Push((start, 0));
            while (stack.Count > 0)
            {
                var (at, next) = stack.Pop();
                if (next == nested[at].Length)
                {
                    // Done armatures are not walked again, which keeps the time linear and lets
                    // several displays nest the same armature.
                    state[at] = 2;
                    continue;
                }
                stack.Push((at, next + 1));
                var (display, target) = nested[at][next];
                // The target is still open on the path that led here, so it contains itself,
                // directly or through others.
                if (state[target] == 1)
                    throw new BonesFormatException(file, $"armature '{armatures[target].Name}'", $"contains itself through the display '{display.Name}' of '{armatures[at].Name}'");
                if (state[target] == 0)
                {
                    state[target] = 1;
                    stack.Push((target, 0));
                }
            }
        }
    }
}
