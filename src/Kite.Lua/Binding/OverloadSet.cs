/*
 * Picks one of several same-named methods or constructors at each call. Invoke checks self, scores
 * every candidate that can take the argument count, and passes the unchanged stack to the winner's
 * invoker, which reads the arguments itself. When nothing fits, NoFit builds the error.
 */
using System.Reflection;

namespace Kite.Lua.Binding;

/// <summary>Several methods (or constructors) under one name: the one whose parameters best fit the Lua argument
/// types runs. No fit is a script error that lists the overloads.</summary>
internal sealed unsafe class OverloadSet(LuaState state, string name, Type? selfType, List<(ParameterInfo[] Params, Invoker Invoke)> candidates)
    : Callable(state, name)
{
    public override int Invoke(nint L, int argc)
    {
        var hasSelf = selfType is not null;
        var first = hasSelf ? 2 : 1;
        // For obj:Move(1, 2), argc is 3 and first is 2, so nargs is 2.
        var nargs = argc - first + 1;
        if (hasSelf) Marshalling.ReadSelf(State, L, new ArgSite(Name, 0, selfType!));
        var best = -1;
        var bestScore = -1;
        for (var c = 0; c < candidates.Count; c++)
        {
            var ps = candidates[c].Params;
            if (nargs > ps.Length) continue;
            // Counts the leading parameters that have no default.
            var required = 0;
            while (required < ps.Length && !ps[required].HasDefaultValue) required++;
            if (nargs < required) continue;
            // The extra point makes f(a) beat f(a, b = 0) for one argument when the types score
            // alike.
            var score = ps.Length == nargs ? 1 : 0;
            var fits = true;
            for (var i = 0; i < nargs && fits; i++)
            {
                var s = State.Score(L, first + i, ps[i].ParameterType);
                if (s == 0) fits = false;
                score += s;
            }
            // A tie keeps the earlier candidate, so list order matters. Starting at -1 lets a
            // score of 0 win, as when no arguments meet only optional parameters.
            if (fits && score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best < 0) throw NoFit(L, first, nargs);
        return candidates[best].Invoke(State, L, argc);
    }

    LuaScriptException NoFit(nint L, int first, int nargs)
    {
        var got = string.Join(", ", Enumerable.Range(first, Math.Max(0, nargs)).Select(i => State.Describe(L, i)));
        var valid = string.Join("; ", candidates.Select(c =>
            "(" + string.Join(", ", c.Params.Select(p => LuaTypeNames.Of(p.ParameterType) + " " + p.Name)) + ")"));
        return new LuaScriptException($"{Name}: no overload takes ({got}); valid: {valid}");
    }
}
