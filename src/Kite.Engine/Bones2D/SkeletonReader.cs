using System.Numerics;
using System.Text.Json;
using Kite.Engine.Assets;

namespace Kite.Engine.Bones2D;

/// <summary>
/// Reads the skeletal editor's JSON export (NAME_ske.json, data version 5.x, with the 4.5 forms its exports
/// still carry). Everything it returns is checked: names resolve, indexes are in range, arrays have the lengths
/// that go with them. Anything else is a <see cref="BonesFormatException"/> naming the file and the field.
/// </summary>
public static class SkeletonReader
{
    /// <summary>Bigger files are refused before parsing (a 300 KB skeleton is a large one).</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    const int MaxFrames = 1_000_000;

    /// <summary>Numbers the reader may spread out beyond what the file spells: deform keyframes hold a whole copy
    /// of their mesh and z-order keyframes a whole drawing order, so a few bytes of a keyframe can ask for a lot.</summary>
    public const long MaxExpandedNumbers = 16_000_000;

    /// <summary>What a file has asked the reader to spread out so far.</summary>
    sealed class Budget(string file)
    {
        long _used;

        public void Take(JsonField at, long numbers)
        {
            _used += numbers;
            if (_used > MaxExpandedNumbers)
                throw new BonesFormatException(file, at.Path, $"the file's deform and z-order keyframes would hold more than {MaxExpandedNumbers} numbers");
        }
    }

    public static SkeletonData Read(ReadOnlyMemory<byte> json, string file)
    {
        var root = Parse(json, file);
        try { return Read(new JsonField(root.RootElement, file, "")); }
        finally { root.Dispose(); }
    }

    internal static JsonDocument Parse(ReadOnlyMemory<byte> json, string file)
    {
        if (json.Length > MaxBytes) throw new BonesFormatException(file, "", $"is {json.Length} bytes; at most {MaxBytes} are read");
        JsonDocument doc;
        try { doc = StrictJson.Parse(json, new JsonDocumentOptions { MaxDepth = 64 }); }
        catch (JsonException ex) { throw new BonesFormatException(file, "", "is not valid JSON: " + ex.Message); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new BonesFormatException(file, "", "must be a JSON object");
        }
        return doc;
    }

    static SkeletonData Read(JsonField root)
    {
        var version = root.Text("version") ?? throw root.Fail("version", "is missing");
        if (!version.StartsWith("5.", StringComparison.Ordinal) && version != "4.5")
            throw root.Fail("version", $"is {version}; this reader takes data version 5.x");
        var frameRate = root.Number("frameRate", 24);
        if (frameRate is < 1 or > 1000) throw root.Fail("frameRate", $"must be between 1 and 1000, not {frameRate}");
        var armatures = root.Objects("armature");
        if (armatures.Count == 0) throw root.Fail("armature", "has no armatures");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in armatures)
            if (!names.Add(a.RequiredText("name"))) throw a.Fail("name", $"'{a.Text("name")}' is used by two armatures");
        var budget = new Budget(root.File);
        var list = armatures.Select(a => ReadArmature(a, frameRate, names, budget)).ToList();
        CheckNesting(list, root.File);
        return new SkeletonData { Name = root.Text("name") ?? "", Version = version, FrameRate = frameRate, Armatures = list };
    }

    static ArmatureData ReadArmature(JsonField a, float fileRate, HashSet<string> armatureNames, Budget budget)
    {
        var name = a.RequiredText("name");
        var rate = a.Number("frameRate", fileRate);
        if (rate is < 1 or > 1000) throw a.Fail("frameRate", $"must be between 1 and 1000, not {rate}");
        var bones = ReadBones(a);
        var slots = ReadSlots(a, bones);
        var skins = a.Objects("skin").Select(s => ReadSkin(s, bones, slots, armatureNames)).ToList();
        var iks = ReadIks(a, bones);
        var order = UpdateOrder(a, bones, iks);
        var animations = new List<AnimationData>();
        foreach (var an in a.Objects("animation"))
        {
            var anim = ReadAnimation(an, rate, bones, slots, skins, budget);
            if (animations.Any(x => x.Name == anim.Name)) throw an.Fail("name", $"'{anim.Name}' is used by two animations");
            animations.Add(anim);
        }
        var defaultAnimation = DefaultAnimation(a) ?? animations.FirstOrDefault()?.Name;
        if (defaultAnimation is not null && animations.All(x => x.Name != defaultAnimation))
            throw a.Fail("defaultActions", $"names the animation '{defaultAnimation}', which the armature does not have");
        return new ArmatureData
        {
            Name = name, FrameRate = rate, Bones = bones, Slots = slots, Skins = skins, Iks = iks,
            Animations = animations, DefaultAnimation = defaultAnimation, UpdateOrder = order,
        };
    }

    static string? DefaultAnimation(JsonField a)
    {
        foreach (var action in a.Items("defaultActions"))
        {
            if (action.Value.ValueKind == JsonValueKind.Object)
            {
                if (action.Text("gotoAndPlay") is { } play) return play;
                if (action.Text("gotoAndStop") is { } stop) return stop;
            }
            else if (action.Value.ValueKind == JsonValueKind.Array)
            {
                var pair = action.Value.EnumerateArray().ToArray();
                if (pair.Length >= 2 && pair[1].ValueKind == JsonValueKind.String) return pair[1].GetString();
            }
        }
        return null;
    }

    static Transform2D ReadTransform(JsonField owner, string key = "transform")
    {
        if (owner.OptionalObject(key) is not { } t) return Transform2D.Identity;
        return new Transform2D(t.Number("x", 0), t.Number("y", 0), t.Number("skX", 0), t.Number("skY", 0), t.Number("scX", 1), t.Number("scY", 1));
    }

    static List<BoneData> ReadBones(JsonField a)
    {
        var items = a.Objects("bone");
        if (items.Count == 0) throw a.Fail("bone", "has no bones");
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < items.Count; i++)
            if (!index.TryAdd(items[i].RequiredText("name"), i)) throw items[i].Fail("name", $"'{items[i].Text("name")}' is used by two bones");
        var bones = new List<BoneData>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var b = items[i];
            var parent = -1;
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
            var steps = 0;
            for (var p = bones[i].Parent; p >= 0; p = bones[p].Parent)
                if (++steps > bones.Count) throw items[i].Fail("parent", "makes a loop of parents");
        }
        return bones;
    }

    static List<SlotData> ReadSlots(JsonField a, List<BoneData> bones)
    {
        var slots = new List<SlotData>();
        foreach (var s in a.Objects("slot"))
        {
            var name = s.RequiredText("name");
            if (slots.Any(x => x.Name == name)) throw s.Fail("name", $"'{name}' is used by two slots");
            var boneName = s.RequiredText("parent");
            var bone = bones.FindIndex(b => b.Name == boneName);
            if (bone < 0) throw s.Fail("parent", $"names the bone '{boneName}', which the armature does not have");
            slots.Add(new SlotData
            {
                Name = name, Index = slots.Count, Bone = bone, DisplayIndex = s.Int("displayIndex", 0, -1, 10_000),
                BlendMode = Blend(s), Color = ReadColor(s.OptionalObject("color")),
            });
        }
        return slots;
    }

    static SlotBlendMode Blend(JsonField s) => s.Text("blendMode") switch
    {
        null or "" or "normal" => SlotBlendMode.Normal,
        "add" => SlotBlendMode.Add,
        "multiply" => SlotBlendMode.Multiply,
        "screen" => SlotBlendMode.Screen,
        var other => throw s.Fail("blendMode", $"'{other}' is not one of normal, add, multiply, screen"),
    };

    static SlotColor ReadColor(JsonField? c) => c is not { } f ? SlotColor.White : new SlotColor(
        Percent(f, "aM"), Percent(f, "rM"), Percent(f, "gM"), Percent(f, "bM"),
        f.Number("aO", 0) / 255f, f.Number("rO", 0) / 255f, f.Number("gO", 0) / 255f, f.Number("bO", 0) / 255f);

    static float Percent(JsonField f, string key) => Math.Clamp(f.Number(key, 100), 0, 100) / 100f;

    static SkinData ReadSkin(JsonField s, List<BoneData> bones, List<SlotData> slots, HashSet<string> armatureNames)
    {
        var displays = new Dictionary<int, IReadOnlyList<DisplayData>>();
        foreach (var entry in s.Objects("slot"))
        {
            var slotName = entry.RequiredText("name");
            var slot = slots.FindIndex(x => x.Name == slotName);
            if (slot < 0) throw entry.Fail("name", $"names the slot '{slotName}', which the armature does not have");
            var list = new List<DisplayData>();
            foreach (var d in entry.Items("display"))
            {
                // An empty place in the list (null) is a display index that shows nothing.
                if (d.Value.ValueKind != JsonValueKind.Object) throw d.Fail("must be an object");
                list.Add(ReadDisplay(d, bones, slots[slot], armatureNames, list));
            }
            displays[slot] = list;
        }
        return new SkinData { Name = s.Text("name") ?? "", Displays = displays };
    }

    static DisplayData ReadDisplay(JsonField d, List<BoneData> bones, SlotData slot, HashSet<string> armatureNames, List<DisplayData> earlier)
    {
        var name = d.RequiredText("name");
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
                if (boxVertices.Length < 6 || boxVertices.Length % 2 != 0) throw d.Fail("vertices", "must give three or more x, y pairs");
            }
        }
        MeshData? mesh = null;
        if (kind == DisplayKind.Mesh)
        {
            if (!d.Has("vertices") && d.Text("share") is { } share)
                mesh = earlier.FirstOrDefault(x => x.Name == share)?.Mesh ?? throw d.Fail("share", $"names the mesh '{share}', which comes nowhere before it in the slot");
            else mesh = ReadMesh(d, bones);
        }
        return new DisplayData
        {
            Name = name, Kind = kind, Path = path, Transform = ReadTransform(d), Mesh = mesh,
            PivotX = pivot?.Number("x", 0.5f) ?? 0.5f, PivotY = pivot?.Number("y", 0.5f) ?? 0.5f,
            BoxKind = box, Width = d.Number("width", 0), Height = d.Number("height", 0), BoxVertices = boxVertices,
        };
    }

    static MeshData ReadMesh(JsonField d, List<BoneData> bones)
    {
        var vertices = d.Numbers("vertices");
        if (vertices.Length < 6 || vertices.Length % 2 != 0) throw d.Fail("vertices", "must give three or more x, y pairs");
        var n = vertices.Length / 2;
        var uvs = d.Numbers("uvs");
        if (uvs.Length != vertices.Length) throw d.Fail("uvs", $"must give one u, v pair per vertex ({n}), not {uvs.Length} numbers");
        var triangles = d.Ints("triangles", 0, n - 1);
        if (triangles.Length == 0 || triangles.Length % 3 != 0) throw d.Fail("triangles", "must give three vertex indexes per triangle");
        if (!d.Has("weights")) return new MeshData { Vertices = vertices, Uvs = uvs, Triangles = triangles };

        var weightsField = d.Get("weights")!.Value;
        var weights = d.Numbers("weights");
        var slotPose = d.Numbers("slotPose") is { Length: 6 } sp ? Matrix(sp, 0) : Matrix3x2.Identity;
        var poses = new Dictionary<int, Matrix3x2>();
        var bonePose = d.Numbers("bonePose");
        if (bonePose.Length % 7 != 0) throw d.Fail("bonePose", "must give a bone index and six numbers per bone");
        for (var i = 0; i < bonePose.Length; i += 7)
        {
            var b = (int)bonePose[i];
            if (b != bonePose[i] || b < 0 || b >= bones.Count) throw d.Fail("bonePose", $"bone index {bonePose[i]} is not one of the {bones.Count} bones");
            if (!Matrix3x2.Invert(Matrix(bonePose, i + 1), out var inverse)) throw d.Fail("bonePose", $"the pose of bone {b} cannot be undone (it scales to nothing)");
            poses[b] = inverse;
        }
        var counts = new int[n];
        var weightBones = new List<int>();
        var weightValues = new List<float>();
        var bound = new List<float>();
        var at = 0;
        for (var v = 0; v < n; v++)
        {
            if (at >= weights.Length) throw weightsField.Fail($"ends before vertex {v}");
            var count = weights[at++];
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
                var local = Vector2.Transform(world, inverse);
                weightBones.Add(b);
                weightValues.Add(weight);
                bound.Add(local.X);
                bound.Add(local.Y);
            }
        }
        if (at != weights.Length) throw weightsField.Fail($"has {weights.Length - at} numbers more than its {n} vertices use");
        return new MeshData
        {
            Vertices = vertices, Uvs = uvs, Triangles = triangles, BoneCounts = counts,
            WeightBones = weightBones.ToArray(), WeightValues = weightValues.ToArray(), BoundVertices = bound.ToArray(),
        };
    }

    static Matrix3x2 Matrix(float[] a, int o) => new(a[o], a[o + 1], a[o + 2], a[o + 3], a[o + 4], a[o + 5]);

    static List<IkData> ReadIks(JsonField a, List<BoneData> bones)
    {
        var list = new List<IkData>();
        foreach (var ik in a.Objects("ik"))
        {
            int Bone(string key)
            {
                var n = ik.RequiredText(key);
                var i = bones.FindIndex(b => b.Name == n);
                return i >= 0 ? i : throw ik.Fail(key, $"names the bone '{n}', which the armature does not have");
            }
            var bone = Bone("bone");
            var target = Bone("target");
            var chain = ik.Int("chain", 0, 0, 1);
            if (chain == 1 && bones[bone].Parent < 0) throw ik.Fail("chain", $"is 1, but the bone '{bones[bone].Name}' has no parent");
            var root = chain == 1 ? bones[bone].Parent : bone;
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
        var after = new List<int>[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            after[i] = [];
            if (bones[i].Parent >= 0) after[i].Add(bones[i].Parent);
        }
        foreach (var ik in iks) after[ik.Chain == 1 ? bones[ik.Bone].Parent : ik.Bone].Add(ik.Target);
        var order = new List<int>(bones.Count);
        var state = new byte[bones.Count]; // 0 new, 1 on the way, 2 placed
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
                    if (state[d] == 1) throw a.Fail("ik", $"the constraints on '{bones[b].Name}' wait on each other");
                    if (state[d] == 0) { state[d] = 1; stack.Push((d, 0)); }
                    continue;
                }
                state[b] = 2;
                order.Add(b);
            }
        }
        return order;
    }

    static void CheckNesting(List<ArmatureData> armatures, string file)
    {
        // Nested armatures that contain each other would build for ever.
        var byName = armatures.ToDictionary(a => a.Name, StringComparer.Ordinal);
        foreach (var a in armatures)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var queue = new Queue<string>([a.Name]);
            while (queue.Count > 0)
            {
                var n = queue.Dequeue();
                foreach (var d in byName[n].Skins.SelectMany(s => s.Displays.Values).SelectMany(x => x).Where(x => x.Kind == DisplayKind.Armature))
                {
                    if (d.Path == a.Name) throw new BonesFormatException(file, $"armature '{a.Name}'", $"contains itself through the display '{d.Name}'");
                    if (seen.Add(d.Path)) queue.Enqueue(d.Path);
                }
            }
        }
    }

    static AnimationData ReadAnimation(JsonField an, float rate, List<BoneData> bones, List<SlotData> slots, List<SkinData> skins, Budget budget)
    {
        var name = an.RequiredText("name");
        var durationFrames = an.Int("duration", 1, 0, MaxFrames);
        var boneTimelines = new List<BoneTimeline>();
        foreach (var t in an.Objects("bone"))
        {
            var boneName = t.RequiredText("name");
            var bone = bones.FindIndex(b => b.Name == boneName);
            if (bone < 0) throw t.Fail("name", $"names the bone '{boneName}', which the armature does not have");
            if (boneTimelines.Any(x => x.Bone == bone)) throw t.Fail("name", $"the bone '{boneName}' has two timelines");
            if (t.Has("frame"))
            {
                // The older form: whole transforms per keyframe.
                var frames = Frames(t, "frame", rate, f => ReadTransform(f));
                boneTimelines.Add(new BoneTimeline
                {
                    Bone = bone,
                    Translate = Map(frames, x => new Vector2(x.X, x.Y)),
                    Rotate = Turns(Map(frames, x => new RotateValue(x.SkewY, x.SkewX - x.SkewY, 0))),
                    Scale = Map(frames, x => new Vector2(x.ScaleX, x.ScaleY)),
                });
                continue;
            }
            boneTimelines.Add(new BoneTimeline
            {
                Bone = bone,
                Translate = Frames(t, "translateFrame", rate, f => new Vector2(f.Number("x", 0), f.Number("y", 0))),
                // The turn holds the frame's "clockwise" until Turns works out the turn itself.
                Rotate = Turns(Frames(t, "rotateFrame", rate, f => new RotateValue(f.Number("rotate", 0), f.Number("skew", 0), f.Int("clockwise", 0, -100, 100)))),
                Scale = Frames(t, "scaleFrame", rate, f => new Vector2(f.Number("x", 1), f.Number("y", 1))),
            });
        }
        var slotTimelines = new List<SlotTimeline>();
        foreach (var t in an.Objects("slot"))
        {
            var slotName = t.RequiredText("name");
            var slot = slots.FindIndex(s => s.Name == slotName);
            if (slot < 0) throw t.Fail("name", $"names the slot '{slotName}', which the armature does not have");
            if (slotTimelines.Any(x => x.Slot == slot)) throw t.Fail("name", $"the slot '{slotName}' has two timelines");
            if (t.Has("frame"))
            {
                slotTimelines.Add(new SlotTimeline
                {
                    Slot = slot,
                    Display = Step(Frames(t, "frame", rate, f => f.Int("displayIndex", 0, -1, 10_000))),
                    Color = Frames(t, "frame", rate, f => ReadColor(f.OptionalObject("color"))),
                });
                continue;
            }
            slotTimelines.Add(new SlotTimeline
            {
                Slot = slot,
                Display = Step(Frames(t, "displayFrame", rate, f => f.Int("value", 0, -1, 10_000))),
                Color = Frames(t, "colorFrame", rate, f => ReadColor(f.OptionalObject("value") ?? f.OptionalObject("color"))),
            });
        }
        var deforms = new List<DeformTimeline>();
        foreach (var t in an.Objects("ffd").Concat(an.Objects("deform")))
            deforms.Add(ReadDeform(t, rate, slots, skins, budget));
        return new AnimationData
        {
            Name = name, Duration = durationFrames / rate, PlayTimes = an.Int("playTimes", 1, 0, 1_000_000),
            FadeInTime = Math.Max(0, an.Number("fadeInTime", 0)),
            Bones = boneTimelines, Slots = slotTimelines, Deforms = deforms,
            ZOrder = an.OptionalObject("zOrder") is { } z ? Frames(z, "frame", rate, f => DrawOrder(f, slots.Count, budget)) is { } zt ? Step(zt) : null : null,
            Events = ReadEvents(an, rate, bones, slots),
        };
    }

    static DeformTimeline ReadDeform(JsonField t, float rate, List<SlotData> slots, List<SkinData> skins, Budget budget)
    {
        var slotName = t.RequiredText("slot");
        var slot = slots.FindIndex(s => s.Name == slotName);
        if (slot < 0) throw t.Fail("slot", $"names the slot '{slotName}', which the armature does not have");
        var meshName = t.RequiredText("name");
        var skinName = t.Text("skin") ?? "";
        var skin = skins.FirstOrDefault(s => s.Name == skinName) ?? skins.FirstOrDefault();
        var display = skin?.For(slot).FirstOrDefault(d => d.Name == meshName && d.Mesh is not null)
                      ?? throw t.Fail("name", $"names no mesh of the slot '{slotName}'");
        var length = display.Mesh!.DeformLength;
        var frames = Frames(t, "frame", rate, f =>
        {
            var offset = f.Int("offset", 0, 0, length);
            var values = f.Numbers("vertices");
            if (offset + values.Length > length) throw f.Fail("vertices", $"runs past the mesh's {length} numbers (offset {offset}, {values.Length} given)");
            budget.Take(f, length);
            var full = new float[length];
            values.CopyTo(full, offset);
            return full;
        });
        return new DeformTimeline { Slot = slot, Display = display, Frames = frames ?? new Timeline<float[]>([]) };
    }

    /// <summary>The keyframes of one list, with their times worked out from the durations (frames).</summary>
    static Timeline<T>? Frames<T>(JsonField owner, string key, float rate, Func<JsonField, T> value)
    {
        var items = owner.Objects(key);
        if (items.Count == 0) return null;
        var frames = new Keyframe<T>[items.Count];
        long at = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var f = items[i];
            var duration = f.Int("duration", 1, 0, MaxFrames);
            frames[i] = new Keyframe<T>(at / rate, duration / rate, ReadTween(f), value(f));
            at += duration;
            if (at > MaxFrames) throw f.Fail("duration", $"the frames of '{owner.Path}' last more than {MaxFrames} frames");
        }
        return new Timeline<T>(frames);
    }

    static Tween ReadTween(JsonField f)
    {
        if (f.Has("curve"))
        {
            var c = f.Numbers("curve");
            if (c.Length < 4 || (c.Length - 4) % 6 != 0) throw f.Fail("curve", "must give x1, y1, x2, y2 per segment, with a joint x, y between segments");
            for (var i = 0; i < c.Length; i += 2)
                if (c[i] is < 0 or > 1) throw f.Fail("curve", $"x {c[i]} is outside 0..1");
            return Tween.Curve(c);
        }
        return f.Has("tweenEasing") ? Tween.Ease(f.Number("tweenEasing", 0)) : Tween.Step;
    }

    static Timeline<TOut>? Map<TIn, TOut>(Timeline<TIn>? t, Func<TIn, TOut> map) =>
        t is null ? null : new Timeline<TOut>(t.Frames.Select(f => new Keyframe<TOut>(f.Time, f.Duration, f.Tween, map(f.Value))).ToArray());

    static Timeline<T>? Step<T>(Timeline<T>? t) =>
        t is null ? null : new Timeline<T>(t.Frames.Select(f => f with { Tween = Tween.Step }).ToArray());

    /// <summary>Works out how far each rotation keyframe turns to the next: the short way, or the way and the
    /// number of full turns its "clockwise" asks for.</summary>
    static Timeline<RotateValue>? Turns(Timeline<RotateValue>? t)
    {
        if (t is null) return null;
        var f = t.Frames;
        for (var i = 0; i < f.Length; i++)
        {
            var clockwise = (int)f[i].Value.Turn;
            if (i + 1 == f.Length)
            {
                f[i] = f[i] with { Value = f[i].Value with { Turn = 0 } };
                break;
            }
            var diff = f[i + 1].Value.Rotate - f[i].Value.Rotate;
            if (clockwise == 0) diff = Transform2D.NormalizeAngle(diff);
            else if (clockwise > 0) diff = ((diff % 360f) + 360f) % 360f + 360f * (clockwise - 1);
            else diff = ((diff % 360f) - 360f) % 360f - 360f * (-clockwise - 1);
            f[i] = f[i] with { Value = f[i].Value with { Turn = diff } };
        }
        return t;
    }

    /// <summary>A z-order keyframe: slots moved by offsets from their setup places, the others keeping their order.</summary>
    static int[]? DrawOrder(JsonField f, int slotCount, Budget budget)
    {
        if (!f.Has("zOrder")) return null;
        var pairs = f.Ints("zOrder");
        if (pairs.Length % 2 != 0) throw f.Fail("zOrder", "must give slot index, offset pairs");
        budget.Take(f, slotCount);
        var order = new int[slotCount];
        Array.Fill(order, -1);
        var unchanged = new List<int>();
        var next = 0;
        for (var i = 0; i < pairs.Length; i += 2)
        {
            var slot = pairs[i];
            if (slot < next || slot >= slotCount) throw f.Fail("zOrder", $"slot index {slot} is out of order or not one of the {slotCount} slots");
            while (next < slot) unchanged.Add(next++);
            next++;
            var place = slot + pairs[i + 1];
            if (place < 0 || place >= slotCount || order[place] >= 0) throw f.Fail("zOrder", $"moves slot {slot} to place {place}, which is outside or taken");
            order[place] = slot;
        }
        while (next < slotCount) unchanged.Add(next++);
        var u = 0;
        for (var i = 0; i < slotCount; i++)
            if (order[i] < 0) order[i] = unchanged[u++];
        return order;
    }

    static List<EventData> ReadEvents(JsonField an, float rate, List<BoneData> bones, List<SlotData> slots)
    {
        var events = new List<EventData>();
        long at = 0;
        foreach (var f in an.Objects("frame"))
        {
            var time = at / rate;
            at += f.Int("duration", 1, 0, MaxFrames);
            if (at > MaxFrames) throw f.Fail("duration", $"the frames last more than {MaxFrames} frames");
            string? bone = f.Text("bone");
            if (f.Text("event") is { Length: > 0 } e) events.Add(new EventData(time, EventKind.Frame, e, bone, null, [], [], []));
            if (f.Text("sound") is { Length: > 0 } s) events.Add(new EventData(time, EventKind.Sound, s, bone, null, [], [], []));
            foreach (var list in new[] { "events", "actions" })
                foreach (var ev in f.Objects(list))
                {
                    var type = ev.Int("type", list == "events" ? 10 : 0);
                    if (type is not (10 or 11)) continue; // animation-playing actions are for nested armatures
                    var b = ev.Text("bone");
                    if (b is not null && bones.All(x => x.Name != b)) throw ev.Fail("bone", $"names the bone '{b}', which the armature does not have");
                    var sl = ev.Text("slot");
                    if (sl is not null && slots.All(x => x.Name != sl)) throw ev.Fail("slot", $"names the slot '{sl}', which the armature does not have");
                    events.Add(new EventData(time, type == 11 ? EventKind.Sound : EventKind.Frame, ev.RequiredText("name"), b, sl,
                        ev.Ints("ints"), ev.Numbers("floats"), ev.Texts("strings")));
                }
        }
        return events;
    }
}
