using System.Reflection;
using Kite.Engine.Core;

namespace Kite.Engine.Runtime;

[Flags]
internal enum FramePasses : byte
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>
/// Which of the frame's methods each behaviour type overrides (found once per type), and for each frame pass the
/// behaviours that have it, in the order of the whole list, made again only when the list changes.
/// </summary>
internal sealed class FramePassTable
{
    readonly Dictionary<Type, FramePasses> _byType = [];
    readonly List<Behaviour>[] _lists = [[], [], []];
    readonly bool[] _stale = [true, true, true];

    /// <summary>Behaviours were added to or removed from the list the passes are made from.</summary>
    public void Changed() => Array.Fill(_stale, true);

    public List<Behaviour> Overriding(FramePasses pass, List<Behaviour> all)
    {
        var i = pass switch
        {
            FramePasses.FixedUpdate => 0,
            FramePasses.Update => 1,
            FramePasses.LateUpdate => 2,
            _ => throw new ArgumentOutOfRangeException(nameof(pass)),
        };
        var list = _lists[i];
        if (!_stale[i]) return list;
        list.Clear();
        Type? lastType = null;
        var last = FramePasses.None;
        foreach (var b in all)
        {
            var type = b.GetType();
            // Runs of one type are the common case (thousands of sprites): skip the lookup.
            if (!ReferenceEquals(type, lastType))
            {
                if (!_byType.TryGetValue(type, out last)) _byType[type] = last = Find(type);
                lastType = type;
            }
            if ((last & pass) != 0) list.Add(b);
        }
        _stale[i] = false;
        return list;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Kite.Engine.Platform.Kept.Whole)]
    static FramePasses Find(Type type)
    {
        var passes = FramePasses.None;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetParameters().Length != 0 || m.GetBaseDefinition().DeclaringType != typeof(Behaviour)) continue;
                passes |= m.Name switch
                {
                    "FixedUpdate" => FramePasses.FixedUpdate,
                    "Update" => FramePasses.Update,
                    "LateUpdate" => FramePasses.LateUpdate,
                    _ => FramePasses.None,
                };
            }
        }
        return passes;
    }
}
