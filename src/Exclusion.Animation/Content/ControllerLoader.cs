/*
 * Builds an AnimatorController from YAML text, whether read from disk or passed in as a string.
 * The private Parse reads parameters, then states, then transitions; states must come before
 * transitions because ParseTransition checks state names against those already added to the
 * controller. Clips are fetched during the parse through the function the caller supplies, so an
 * animator whose clip is missing or broken fails here and not when it is played. Errors carry the
 * file name and the key path of the entry at fault.
 */
using Exclusion.Engine;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Animation;

/// <summary>
/// Reads animator files:
/// <code>
/// defaultState: Idle
/// parameters: [{ name: Speed, type: float }]
/// states: [{ name: Idle, clip: FigureIdle }, { name: Walk, clip: FigureWalk, speed: 1.2 }]
/// transitions:
///   - { from: Idle, to: Walk, duration: 0.25, when: [[Speed, greater, 0.5]] }   # from: Any for any state
///   - { from: Walk, to: Idle, when: [[Speed, less, 0.5]] }
///   - { to: Die, when: [[dead]] }                                               # a flag or trigger alone: if set
/// </code>
/// </summary>
public static class ControllerLoader
{
    /// <summary>
    /// clips turns a clip name into a loaded clip and is called once for each state that names one.
    /// ClipLibrary passes its Get, which throws on an unknown name instead of returning null.
    /// </summary>
    public static AnimatorController Load(string path, string displayName, string name, Func<string, AnimationClip> clips) =>
        Parse(YamlFiles.ReadRoot(path, displayName), displayName, name, clips);

    public static AnimatorController Parse(string yaml, string displayName, string name, Func<string, AnimationClip> clips) =>
        Parse(YamlFiles.ParseRoot(yaml, displayName), displayName, name, clips);

    private static AnimatorController Parse(YamlNode? root, string file, string name, Func<string, AnimationClip> clips)
    {
        var r = new YamlRead(file);
        var map = r.Mapping(root, "");
        r.OnlyKeys(map, "", "defaultState", "parameters", "states", "transitions");
        var c = new AnimatorController { name = name, source = file };
        if (YamlRead.Get(map, "defaultState") is { } d) c.defaultState = r.Text(d, "defaultState");
        if (YamlRead.Get(map, "parameters") is { } ps)
        {
            var list = r.Sequence(ps, "parameters");
            for (int i = 0; i < list.Children.Count; i++)
            {
                var p = new AnimatorParameterDef();
                r.Fields(r.Mapping(list.Children[i], $"parameters[{i}]"), p, $"parameters[{i}]");
                c.parameters.Add(p);
            }
        }
        // The states key is required, whereas defaultState, parameters and transitions may be
        // absent.
        var states = r.Sequence(YamlRead.Get(map, "states") ?? throw r.Error(map, "", "needs states"), "states");
        for (int i = 0; i < states.Children.Count; i++)
        {
            var path = $"states[{i}]";
            var sm = r.Mapping(states.Children[i], path);
            r.OnlyKeys(sm, path, "name", "clip", "speed", "wrapMode");
            var s = new AnimatorStateDef { name = r.Text(YamlRead.Get(sm, "name") ?? throw r.Error(sm, path, "needs a name"), path + ".name") };
            // A state may have no clip; s.clip then keeps the value AnimatorStateDef gives it.
            if (YamlRead.Get(sm, "clip") is { } clipNode)
            {
                var clipName = r.Text(clipNode, path + ".clip");
                // The failure is raised again at the clip entry, so the message points to the
                // animator file and the state as well as giving the cause. An unknown name arrives
                // as FileNotFoundException and a broken clip file as SceneFileException; exception
                // types not listed here pass through unchanged.
                try { s.clip = clips(clipName); }
                catch (Exception e) when (e is SceneFileException or AssetException or FileNotFoundException)
                {
                    throw r.Error(clipNode, path + ".clip", $"clip '{clipName}' cannot be loaded: {e.Message}");
                }
            }
            // Without these keys the defaults of AnimatorStateDef stand, so changing them there
            // changes existing animators.
            if (YamlRead.Get(sm, "speed") is { } sp) s.speed = r.Float(sp, path + ".speed");
            if (YamlRead.Get(sm, "wrapMode") is { } wm) s.wrapMode = r.Enum<ClipWrapMode>(wm, path + ".wrapMode");
            c.states.Add(s);
        }
        if (YamlRead.Get(map, "transitions") is { } ts)
        {
            var list = r.Sequence(ts, "transitions");
            for (int i = 0; i < list.Children.Count; i++)
                c.transitions.Add(ParseTransition(r, list.Children[i], $"transitions[{i}]", c));
        }
        return c;
    }

    /// <summary>
    /// c must already hold its states, as both ends of the transition are looked up in it.
    /// </summary>
    private static AnimatorTransitionDef ParseTransition(YamlRead r, YamlNode node, string path, AnimatorController c)
    {
        var m = r.Mapping(node, path);
        r.OnlyKeys(m, path, "from", "to", "duration", "exitTime", "canTransitionToSelf", "when");
        var t = new AnimatorTransitionDef { to = r.Text(YamlRead.Get(m, "to") ?? throw r.Error(m, path, "needs a state to go to"), path + ".to") };
        if (YamlRead.Get(m, "from") is { } f) t.from = r.Text(f, path + ".from");
        if (YamlRead.Get(m, "duration") is { } du) t.duration = r.Float(du, path + ".duration");
        // The presence of the key is what switches the exit time on, so exitTime: 0 is not the
        // same as leaving it out.
        if (YamlRead.Get(m, "exitTime") is { } et) { t.hasExitTime = true; t.exitTime = r.Float(et, path + ".exitTime"); }
        if (YamlRead.Get(m, "canTransitionToSelf") is { } cs) t.canTransitionToSelf = r.Bool(cs, path + ".canTransitionToSelf");
        // The target is checked in each case, the source just when the transition is not from any
        // state; null stands for that skipped check. Names must match exactly, so idle does not
        // find Idle. This needs t.from to be set already.
        foreach (var stateName in new[] { t.to, t.FromAny ? null : t.from })
            if (stateName != null && !c.states.Exists(s => s.name == stateName))
                throw r.Error(node, path, $"names the state '{stateName}', which this animator does not have");
        if (YamlRead.Get(m, "when") is { } when)
        {
            var conds = r.Sequence(when, path + ".when");
            for (int i = 0; i < conds.Children.Count; i++)
            {
                var cp = $"{path}.when[{i}]";
                var parts = r.Sequence(conds.Children[i], cp);
                // One item, [dead], tests a flag or trigger with mode If. Two items suit [dead,
                // ifnot], and three a comparison such as [Speed, greater, 0.5].
                if (parts.Children.Count is < 1 or > 3) throw r.Error(parts, cp, "should be [parameter], [parameter, if|ifnot] or [parameter, greater|less|equals|notequal, value]");
                var cond = new AnimatorCondition { parameter = r.Text(parts.Children[0], cp + "[0]"), mode = AnimatorConditionMode.If };
                if (parts.Children.Count >= 2)
                {
                    var op = r.Text(parts.Children[1], cp + "[1]");
                    // The four symbols are short forms for modes that can also be written as
                    // words. In YAML, > and != need quotes to be read as plain text here. Anything
                    // else must be a name that r.Enum accepts.
                    cond.mode = op switch
                    {
                        ">" => AnimatorConditionMode.Greater,
                        "<" => AnimatorConditionMode.Less,
                        "==" => AnimatorConditionMode.Equals,
                        "!=" => AnimatorConditionMode.NotEqual,
                        _ => r.Enum<AnimatorConditionMode>(parts.Children[1], cp + "[1]"),
                    };
                }
                // A comparison without a number, such as [Speed, greater], is rejected, while If
                // and IfNot may go without. A third item given to those two is still read as a
                // number and stored.
                if (parts.Children.Count == 3) cond.threshold = r.Float(parts.Children[2], cp + "[2]");
                else if (cond.mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot))
                    throw r.Error(parts, cp, "needs a value to compare with");
                t.conditions.Add(cond);
            }
        }
        // An empty when list counts as no conditions. A transition with just an exit time is valid
        // and needs no when at all.
        if (t.conditions.Count == 0 && !t.hasExitTime) throw r.Error(node, path, "needs conditions ('when') or an exit time, or it could never be taken");
        return t;
    }
}
