/*
 * Turns the YAML text of a clip into an AnimationClip, checking it on the way and throwing an
 * error built from the file name and the key path of the bad value. Load and the public Parse
 * differ in where the text comes from; both end in the private Parse, which reads the clip-wide
 * settings first and then the channels and events. ParseChannel splits each channel into one curve
 * per component, using ParseKey and Values to bring the different ways of writing a key into one
 * shape. A YamlRead is made for each parse, so loads share no state here.
 */
using Exclusion.Engine;
using YamlDotNet.RepresentationModel;

namespace Exclusion.Animation;

/// <summary>
/// Reads clip files:
/// <code>
/// wrap: once                  # once, loop, pingpong, clampforever
/// interpolation: smooth       # smooth, linear, step (per channel too)
/// channels:
///   - path: Leaf              # child path; empty or absent: the player's own object
///     property: rotation      # position, rotation (Euler degrees), scale, active, or a component property
///     keys:
///       - [0, [0, 0, 0]]      # [time, value]; value is a number, a flag or a list of up to four numbers
///       - [1.2, [0, 90, 0]]
///       - { time: 2, value: 1, in: 0, out: 0 }   # with slopes
/// events:
///   - { time: 0.5, call: Sedoy01 }   # optional arg: a number, a flag or a text
/// </code>
/// </summary>
public static class ClipLoader
{
    /// <summary>
    /// clipName is the fallback for a file without a name key of its own; displayName goes into
    /// messages and becomes the clip's source.
    /// </summary>
    public static AnimationClip Load(string path, string displayName, string clipName)
    {
        var root = YamlFiles.ReadRoot(path, displayName);
        var clip = Parse(root, displayName, clipName);
        clip.source = displayName;
        return clip;
    }

    public static AnimationClip Parse(string yaml, string displayName, string clipName) =>
        Parse(YamlFiles.ParseRoot(yaml, displayName), displayName, clipName);

    private static AnimationClip Parse(YamlNode? root, string file, string clipName)
    {
        var r = new YamlRead(file);
        var map = r.Mapping(root, "");
        r.OnlyKeys(map, "", "name", "length", "wrap", "interpolation", "channels", "events");
        var clip = new AnimationClip { name = clipName, source = file };
        // Smooth applies when neither the file nor the channel names an interpolation. The
        // file-wide setting has to be read before the channels, because each one receives it as
        // its default.
        var interpolation = CurveInterpolation.Smooth;
        if (YamlRead.Get(map, "name") is { } n) clip.name = r.Text(n, "name");
        if (YamlRead.Get(map, "length") is { } len)
        {
            clip.length = r.Float(len, "length");
            // Zero passes: AnimationClip.Length then falls back to the time of the last key or
            // event.
            if (clip.length < 0) throw r.Error(len, "length", "cannot be negative");
        }
        if (YamlRead.Get(map, "wrap") is { } w) clip.wrapMode = r.Enum<ClipWrapMode>(w, "wrap");
        if (YamlRead.Get(map, "interpolation") is { } ip) interpolation = r.Enum<CurveInterpolation>(ip, "interpolation");

        if (YamlRead.Get(map, "channels") is { } chs)
        {
            var list = r.Sequence(chs, "channels");
            for (int i = 0; i < list.Children.Count; i++)
                clip.channels.Add(ParseChannel(r, list.Children[i], $"channels[{i}]", interpolation));
        }
        if (YamlRead.Get(map, "events") is { } evs)
        {
            var list = r.Sequence(evs, "events");
            for (int i = 0; i < list.Children.Count; i++)
            {
                var p = $"events[{i}]";
                var em = r.Mapping(list.Children[i], p);
                r.OnlyKeys(em, p, "time", "call", "arg");
                // A missing time or call throws, while arg may be left out and then stays null.
                var e = new ClipEvent
                {
                    time = r.Float(YamlRead.Get(em, "time") ?? throw r.Error(em, p, "needs a time"), p + ".time"),
                    call = r.Text(YamlRead.Get(em, "call") ?? throw r.Error(em, p, "needs an operation to call"), p + ".call"),
                };
                if (YamlRead.Get(em, "arg") is { } a) e.arg = r.Constant(a, p + ".arg");
                clip.events.Add(e);
            }
            // Events may be written in any order and end up by ascending time. List.Sort is not
            // stable, so events with equal times may change places.
            clip.events.Sort(static (a, b) => a.time.CompareTo(b.time));
        }
        return clip;
    }

    /// <summary>
    /// interpolation comes in as the file-wide default. It is passed by value, so a channel's
    /// override does not carry over to the next channel.
    /// </summary>
    private static ClipChannel ParseChannel(YamlRead r, YamlNode node, string path, CurveInterpolation interpolation)
    {
        var map = r.Mapping(node, path);
        r.OnlyKeys(map, path, "path", "property", "interpolation", "keys");
        var ch = new ClipChannel
        {
            path = YamlRead.Get(map, "path") is { } pn ? r.Text(pn, path + ".path") : "",
            property = r.Text(YamlRead.Get(map, "property") ?? throw r.Error(map, path, "needs a property"), path + ".property"),
        };
        if (YamlRead.Get(map, "interpolation") is { } ip) interpolation = r.Enum<CurveInterpolation>(ip, path + ".interpolation");
        // This comes after the channel's own setting so that it wins: an active channel marked
        // linear still steps, since a flag has no values in between.
        if (ch.property == "active") interpolation = CurveInterpolation.Step;
        var keysNode = YamlRead.Get(map, "keys") ?? throw r.Error(map, path, "needs keys");
        var keys = r.Sequence(keysNode, path + ".keys");
        if (keys.Children.Count == 0) throw r.Error(keysNode, path + ".keys", "needs at least one key");

        // Stays -1 until the first key fixes the number of components. A first key of [0, [0, 0,
        // 0]] creates three curves, and a later [1, 5] is then rejected, so every curve of the
        // channel gets the same number of keys.
        int width = -1;
        for (int i = 0; i < keys.Children.Count; i++)
        {
            var kp = $"{path}.keys[{i}]";
            ParseKey(r, keys.Children[i], kp, out var time, out var value, out var inT, out var outT);
            if (width < 0)
            {
                width = value.Length;
                for (int c = 0; c < width; c++) ch.curves.Add(new AnimationCurve { interpolation = interpolation });
            }
            else if (value.Length != width) throw r.Error(keys.Children[i], kp, $"has {value.Length} values where the first key has {width}");
            // A slope list shorter than the value repeats its last entry: with three components,
            // in: 2 gives 2, 2, 2 and in: [1, 2] gives 1, 2, 2. Surplus slopes are ignored, and
            // NaN marks a slope that was not given. Values returns at least one number, so Length
            // - 1 is a valid index.
            for (int c = 0; c < width; c++)
                ch.curves[c].keys.Add(new Keyframe(time, value[c], inT?[Math.Min(c, inT.Length - 1)] ?? float.NaN, outT?[Math.Min(c, outT.Length - 1)] ?? float.NaN));
        }
        return ch;
    }

    /// <summary>
    /// Accepts both the list and the mapping form. inT and outT stay null where the key gives no
    /// slopes.
    /// </summary>
    private static void ParseKey(YamlRead r, YamlNode node, string path, out float time, out float[] value, out float[]? inT, out float[]? outT)
    {
        inT = outT = null;
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count is < 2 or > 4) throw r.Error(node, path, "should be [time, value] or [time, value, in, out]");
            time = r.Float(seq.Children[0], path + "[0]");
            value = Values(r, seq.Children[1], path + "[1]");
            // With three items the third is the incoming slope and outT stays null; giving the
            // outgoing slope alone takes the mapping form.
            if (seq.Children.Count >= 3) inT = Values(r, seq.Children[2], path + "[2]");
            if (seq.Children.Count == 4) outT = Values(r, seq.Children[3], path + "[3]");
            return;
        }
        var map = r.Mapping(node, path);
        r.OnlyKeys(map, path, "time", "value", "in", "out");
        time = r.Float(YamlRead.Get(map, "time") ?? throw r.Error(map, path, "needs a time"), path + ".time");
        value = Values(r, YamlRead.Get(map, "value") ?? throw r.Error(map, path, "needs a value"), path + ".value");
        if (YamlRead.Get(map, "in") is { } i) inT = Values(r, i, path + ".in");
        if (YamlRead.Get(map, "out") is { } o) outT = Values(r, o, path + ".out");
    }

    private static float[] Values(YamlRead r, YamlNode node, string path)
    {
        // Flags are tried before numbers, so true becomes 1 and false 0, in any letter case. Any
        // other scalar has to read as a number.
        if (node is YamlScalarNode s && bool.TryParse(s.Value, out var b)) return new[] { b ? 1f : 0f };
        if (node is YamlScalarNode) return new[] { r.Float(node, path) };
        var seq = r.Sequence(node, path);
        // Four is the most an AnimatedSetter can carry in its Vector4. A list of one is allowed
        // and means the same as the bare number: [5] equals 5.
        if (seq.Children.Count is < 1 or > 4) throw r.Error(node, path, "should hold one to four numbers");
        var v = new float[seq.Children.Count];
        for (int i = 0; i < v.Length; i++) v[i] = r.Float(seq.Children[i], $"{path}[{i}]");
        return v;
    }
}
