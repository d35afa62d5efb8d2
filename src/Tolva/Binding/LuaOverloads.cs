/*
 * Chooses which overload a Lua call runs. Select has Score rate the signatures one after another
 * against stack slots first to top and keeps the highest rating. Score walks parameters and
 * arguments side by side, adds up the match levels LuaStack reports, and gives -1 once a required
 * argument is missing, does not fit or is left over.
 */
using System;
using System.ComponentModel;
using Tolva.Translation;

namespace Tolva.Binding;

/// <summary>Picks the overload that fits the Lua arguments best; shared by generated and reflected bindings.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaOverloads
{
    /// <summary>Index of the best overload, or -1 when none fits. Ties go to the overload declared first.</summary>
    public static int Select(nint L, int first, int top, LuaParam[][] overloads)
    {
        ArgumentNullException.ThrowIfNull(overloads);
        var best = -1;
        var bestScore = int.MinValue;
        for (var i = 0; i < overloads.Length; i++)
        {
            var score = Score(L, first, top, overloads[i]);
            if (score > bestScore && score >= 0)
            {
                best = i;
                bestScore = score;
            }
        }
        return best;
    }

    private static int Score(nint L, int first, int top, LuaParam[] parameters)
    {
        var arg = first;
        var score = 0;
        var penalty = 0;
        foreach (var p in parameters)
        {
            switch (p.Kind)
            {
                // An out parameter takes no Lua argument, so the cursor stays where it is.
                case LuaParamKind.Out:
                    continue;
                case LuaParamKind.Params:
                    // The point is lost even when arguments match, so an overload with fixed
                    // parameters of equal levels wins.
                    penalty++;
                    for (; arg <= top; arg++)
                    {
                        var level = LuaStack.MatchLevel(L, arg, p.Type);
                        if (level == 0)
                            return -1;
                        score += level;
                    }
                    continue;
            }
            if (arg > top)
            {
                if (p.Kind != LuaParamKind.Optional)
                    return -1;
                penalty++;
                continue;
            }
            var match = LuaStack.MatchLevel(L, arg, p.Type);
            if (match == 0)
                return -1;
            score += match;
            arg++;
        }
        if (arg <= top)
            return -1;
        // Levels outweigh penalties: one argument of level 2 gives 16, or 15 with an optional
        // parameter omitted.
        return score * 8 - penalty;
    }
}
