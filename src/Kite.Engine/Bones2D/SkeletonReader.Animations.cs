/*
 * Turns the animation objects of one armature into timelines, with frame counts divided by the
 * frame rate to give times. ReadAnimation looks bones and slots up by name and passes each
 * keyframe list to Frames, which adds up the durations and reads each value through a callback.
 * Map, Step and Turns then reshape finished timelines, and ReadDeform and DrawOrder spread short
 * keyframes out to whole arrays. Skins must be read beforehand, because a deform takes its length
 * from the mesh it names. One Budget is handed through the animations, so what it counts adds up
 * across them.
 */
using System.Numerics;

namespace Kite.Engine.Bones2D;

/// <summary>The animations of an armature: keyframes of bones, slots, meshes and drawing order, and events.</summary>
public static partial class SkeletonReader
{
    /// <summary>Numbers the reader may spread out beyond what the file spells: deform keyframes hold a whole copy
    /// of their mesh and z-order keyframes a whole drawing order, so a few bytes of a keyframe can ask for a lot.</summary>
    public const long MaxExpandedNumbers = 16_000_000;

    /// <summary>What a file has asked the reader to spread out so far.</summary>
    sealed class Budget(string file)
    {
        /// <summary>
        /// Only grows. Read makes one Budget per file and hands it to each armature, so the limit
        /// covers the file and not a single animation.
        /// </summary>
        long _used;

        /// <summary>
        /// Called before the array is allocated, so a refused keyframe costs no memory. A total of
        /// exactly the limit still passes: an unweighted mesh of 1000 vertices takes 2000 numbers a
        /// keyframe, so 8000 keyframes fit and the next one throws.
        /// </summary>
        public void Take(JsonField at, long numbers)
        {
            _used += numbers;
            if (_used > MaxExpandedNumbers)
                throw new BonesFormatException(file, at.Path, $"the file's deform and z-order keyframes would hold more than {MaxExpandedNumbers} numbers");
        }
    }

    /// <summary>
    /// Names must already hold the armature's bones and slots, and the skins their meshes. An
    /// unknown bone or slot, or a second bone or slot timeline for the same one, stops the read.
    /// </summary>
    static AnimationData ReadAnimation(JsonField an, float rate, Names names, List<SkinData> skins, Budget budget)
    {
        var name = an.RequiredText("name");
        var durationFrames = an.Int("duration", 1, 0, MaxFrames);
        var boneTimelines = new List<BoneTimeline>();
        // Holds bone indexes in the first loop and slot indexes in the second.
        var timed = new HashSet<int>();
        foreach (var t in an.Objects("bone"))
        {
            var boneName = t.RequiredText("name");
            var bone = names.Bone(boneName);
            if (bone < 0) throw t.Fail("name", $"names the bone '{boneName}', which the armature does not have");
            if (!timed.Add(bone)) throw t.Fail("name", $"the bone '{boneName}' has two timelines");
            if (t.Has("frame"))
            {
                // The older form: whole transforms per keyframe.
                var frames = Frames(t, "frame", rate, f => ReadTransform(f));
                // Splits skX and skY the way PoseData.Set does: skX 30 and skY 10 become a
                // rotation of 10 and a skew of 20. The turn goes in as 0, which makes Turns take
                // the short way.
                boneTimelines.Add(new BoneTimeline
                {
                    Bone = bone,
                    Translate = Map(frames, x => new Vector2(x.X, x.Y)),
                    Rotate = Turns(Map(frames, x => new RotateValue(x.SkewY, x.SkewX - x.SkewY, 0))),
                    Scale = Map(frames, x => new Vector2(x.ScaleX, x.ScaleY)),
                });
                continue;
            }
            // Each of the three lists has its own keyframe times, and a list without entries
            // leaves its timeline null.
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
        // Bone and slot indexes both count from 0, so without this a timeline for slot 3 would be
        // refused because bone 3 had one.
        timed.Clear();
        foreach (var t in an.Objects("slot"))
        {
            var slotName = t.RequiredText("name");
            var slot = names.Slot(slotName);
            if (slot < 0) throw t.Fail("name", $"names the slot '{slotName}', which the armature does not have");
            if (!timed.Add(slot)) throw t.Fail("name", $"the slot '{slotName}' has two timelines");
            if (t.Has("frame"))
            {
                // The same keyframes are read twice, once for the display and once for the colour.
                // Step drops the tween from the display copy, as an index has no in-between
                // values, while the colour keeps its tween.
                slotTimelines.Add(new SlotTimeline
                {
                    Slot = slot,
                    Display = Step(Frames(t, "frame", rate, f => f.Int("displayIndex", 0, -1, 10_000))),
                    Color = Frames(t, "frame", rate, f => ReadColor(f.OptionalObject("color"))),
                });
                continue;
            }
            // Display and colour run on separate keyframe lists here. A colour is looked for under
            // "value" first, then "color", and is white when neither is there.
            slotTimelines.Add(new SlotTimeline
            {
                Slot = slot,
                Display = Step(Frames(t, "displayFrame", rate, f => f.Int("value", 0, -1, 10_000))),
                Color = Frames(t, "colorFrame", rate, f => ReadColor(f.OptionalObject("value") ?? f.OptionalObject("color"))),
            });
        }
        var deforms = new List<DeformTimeline>();
        foreach (var t in an.Objects("ffd").Concat(an.Objects("deform")))
            deforms.Add(ReadDeform(t, rate, names, skins, budget));
        // Frames over frames per second gives seconds: 48 frames at a rate of 24 last 2. A
        // negative fade-in time becomes 0. ZOrder stays null without a "zOrder" object or without
        // keyframes in it, and is stepped because one drawing order cannot blend into another.
        return new AnimationData
        {
            Name = name, Duration = durationFrames / rate, PlayTimes = an.Int("playTimes", 1, 0, 1_000_000),
            FadeInTime = Math.Max(0, an.Number("fadeInTime", 0)),
            Bones = boneTimelines, Slots = slotTimelines, Deforms = deforms,
            ZOrder = an.OptionalObject("zOrder") is { } z ? Frames(z, "frame", rate, f => DrawOrder(f, names.Slots.Count, budget)) is { } zt ? Step(zt) : null : null,
            Events = ReadEvents(an, rate, names),
        };
    }

    /// <summary>
    /// A skin name that matches nothing falls back to the first skin. The mesh found there fixes
    /// how many numbers each keyframe holds, so that all frames of the timeline have equal length.
    /// </summary>
    static DeformTimeline ReadDeform(JsonField t, float rate, Names names, List<SkinData> skins, Budget budget)
    {
        var slotName = t.RequiredText("slot");
        var slot = names.Slot(slotName);
        if (slot < 0) throw t.Fail("slot", $"names the slot '{slotName}', which the armature does not have");
        var meshName = t.RequiredText("name");
        var skinName = t.Text("skin") ?? "";
        var skin = skins.FirstOrDefault(s => s.Name == skinName) ?? skins.FirstOrDefault();
        var display = skin?.MeshNamed(slot, meshName) ?? throw t.Fail("name", $"names no mesh of the slot '{slotName}'");
        var length = display.Mesh!.DeformLength;
        var frames = Frames(t, "frame", rate, f =>
        {
            // The file gives only a run of the numbers, and the rest stay 0. With a length of 8,
            // an offset of 2 and four values, places 2 to 5 are filled and 0, 1, 6 and 7 are 0.
            var offset = f.Int("offset", 0, 0, length);
            var values = f.Numbers("vertices");
            if (offset + values.Length > length) throw f.Fail("vertices", $"runs past the mesh's {length} numbers (offset {offset}, {values.Length} given)");
            budget.Take(f, length);
            var full = new float[length];
            values.CopyTo(full, offset);
            return full;
        });
        // Without keyframes the timeline is empty rather than null, unlike the bone and slot ones.
        return new DeformTimeline { Slot = slot, Display = display, Frames = frames ?? new Timeline<float[]>([]) };
    }

    /// <summary>The keyframes of one list, with their times worked out from the durations (frames).</summary>
    static Timeline<T>? Frames<T>(JsonField owner, string key, float rate, Func<JsonField, T> value)
    {
        // Null stands for a list without keyframes, and Map, Step and Turns pass it on.
        var items = owner.Objects(key);
        if (items.Count == 0) return null;
        var frames = new Keyframe<T>[items.Count];
        // Counts in whole frames and divides only when storing, so rounding does not pile up.
        // Durations 5, 10 and 0 at a rate of 10 start at 0, 0.5 and 1.5 seconds.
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

    /// <summary>
    /// A curve wins over "tweenEasing", and a keyframe with neither is stepped. An easing of 0 that
    /// is written out still gives Tween.Ease, not a step.
    /// </summary>
    static Tween ReadTween(JsonField f)
    {
        if (f.Has("curve"))
        {
            var c = f.Numbers("curve");
            // One segment takes 4 numbers and each further one 6 more, its joint included, so 4,
            // 10 and 16 are valid lengths. The loop below looks at even places only, which are the
            // x values; y may leave 0..1.
            if (c.Length < 4 || (c.Length - 4) % 6 != 0) throw f.Fail("curve", "must give x1, y1, x2, y2 per segment, with a joint x, y between segments");
            for (var i = 0; i < c.Length; i += 2)
                if (c[i] is < 0 or > 1) throw f.Fail("curve", $"x {c[i]} is outside 0..1");
            return Tween.Curve(c);
        }
        return f.Has("tweenEasing") ? Tween.Ease(f.Number("tweenEasing", 0)) : Tween.Step;
    }

    /// <summary>
    /// Builds new keyframes with the same times and tweens, leaving the source timeline as it was.
    /// </summary>
    static Timeline<TOut>? Map<TIn, TOut>(Timeline<TIn>? t, Func<TIn, TOut> map) =>
        t is null ? null : new Timeline<TOut>(t.Frames.Select(f => new Keyframe<TOut>(f.Time, f.Duration, f.Tween, map(f.Value))).ToArray());

    /// <summary>
    /// Replaces each tween and keeps times and values.
    /// </summary>
    static Timeline<T>? Step<T>(Timeline<T>? t) =>
        t is null ? null : new Timeline<T>(t.Frames.Select(f => f with { Tween = Tween.Step }).ToArray());

    /// <summary>Works out how far each rotation keyframe turns to the next: the short way, or the way and the
    /// number of full turns its "clockwise" asks for.</summary>
    static Timeline<RotateValue>? Turns(Timeline<RotateValue>? t)
    {
        // Writes the turns into t's own frames and returns t itself, so pass only a timeline that
        // nothing else reads yet.
        if (t is null) return null;
        var f = t.Frames;
        for (var i = 0; i < f.Length; i++)
        {
            // Turn comes in as the "clockwise" count and leaves as degrees, so running this twice
            // on one timeline would take degrees for a count.
            var clockwise = (int)f[i].Value.Turn;
            if (i + 1 == f.Length)
            {
                // The last keyframe has no next one to turn to.
                f[i] = f[i] with { Value = f[i].Value with { Turn = 0 } };
                break;
            }
            var diff = f[i + 1].Value.Rotate - f[i].Value.Rotate;
            // The double remainder brings the difference into 0..360 for a positive count and
            // -360..0 for a negative one, then full turns are added. From 350 to 10 the difference
            // is -340: a count of 1 gives 20, 2 gives 380, -1 gives -340 and -2 gives -700.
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
        // A keyframe without the list gives null and takes nothing from the budget; an empty list
        // gives the setup order.
        if (!f.Has("zOrder")) return null;
        var pairs = f.Ints("zOrder");
        if (pairs.Length % 2 != 0) throw f.Fail("zOrder", "must give slot index, offset pairs");
        budget.Take(f, slotCount);
        // Indexed by drawing place and holding slot indexes, with -1 for a place still free.
        var order = new int[slotCount];
        Array.Fill(order, -1);
        var unchanged = new List<int>();
        var next = 0;
        for (var i = 0; i < pairs.Length; i += 2)
        {
            var slot = pairs[i];
            // next is the first slot not dealt with, so the slots must rise strictly and a
            // repeated one fails here.
            if (slot < next || slot >= slotCount) throw f.Fail("zOrder", $"slot index {slot} is out of order or not one of the {slotCount} slots");
            while (next < slot) unchanged.Add(next++);
            next++;
            var place = slot + pairs[i + 1];
            if (place < 0 || place >= slotCount || order[place] >= 0) throw f.Fail("zOrder", $"moves slot {slot} to place {place}, which is outside or taken");
            order[place] = slot;
        }
        while (next < slotCount) unchanged.Add(next++);
        var u = 0;
        // The free places are as many as the unmoved slots, so u cannot run past the list. With 5
        // slots and the pair 1, 2, slot 1 goes to place 3 and the order is 0, 2, 3, 1, 4.
        for (var i = 0; i < slotCount; i++)
            if (order[i] < 0) order[i] = unchanged[u++];
        return order;
    }

    /// <summary>
    /// An event happens at the start of its frame, so the time is taken before the frame's duration
    /// is added.
    /// </summary>
    static List<EventData> ReadEvents(JsonField an, float rate, Names names)
    {
        var events = new List<EventData>();
        long at = 0;
        foreach (var f in an.Objects("frame"))
        {
            var time = at / rate;
            at += f.Int("duration", 1, 0, MaxFrames);
            if (at > MaxFrames) throw f.Fail("duration", $"the frames last more than {MaxFrames} frames");
            string? bone = f.Text("bone");
            // An empty text makes no event, and one frame can give both a frame event and a sound.
            if (f.Text("event") is { Length: > 0 } e) events.Add(new EventData(time, EventKind.Frame, e, bone, null, [], [], []));
            if (f.Text("sound") is { Length: > 0 } s) events.Add(new EventData(time, EventKind.Sound, s, bone, null, [], [], []));
            foreach (var list in new[] { "events", "actions" })
                foreach (var ev in f.Objects(list))
                {
                    // An entry of "events" without a type counts as a frame event, while one of
                    // "actions" gets 0 and is skipped below.
                    var type = ev.Int("type", list == "events" ? 10 : 0);
                    if (type is not (10 or 11)) continue; // animation-playing actions are for nested armatures
                    var b = ev.Text("bone");
                    if (b is not null && names.Bone(b) < 0) throw ev.Fail("bone", $"names the bone '{b}', which the armature does not have");
                    var sl = ev.Text("slot");
                    if (sl is not null && names.Slot(sl) < 0) throw ev.Fail("slot", $"names the slot '{sl}', which the armature does not have");
                    events.Add(new EventData(time, type == 11 ? EventKind.Sound : EventKind.Frame, ev.RequiredText("name"), b, sl,
                        ev.Ints("ints"), ev.Numbers("floats"), ev.Texts("strings")));
                }
        }
        return events;
    }
}
