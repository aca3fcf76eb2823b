using System.Globalization;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Hosting;

/// <summary>
/// A line every few frames of a headless run, to compare two runs that should be the same: the
/// frame, the scene, how many numbers the shared random stream has given, the player's position and
/// health, and a digest of where every live object stands. Two traces part at the first line whose
/// digest differs, usually long before the player's own figures show it. Positions are written
/// exactly (round-trip), so a difference in the last bit shows too.
/// </summary>
public sealed class HeadlessTrace : IDisposable
{
    /// <summary>Frames between lines: a minute of play is 360 lines.</summary>
    public const int DefaultEvery = 10;

    private readonly TextWriter _file;
    private readonly int _every;

    public HeadlessTrace(TextWriter file, int every = DefaultEvery)
    {
        _file = file;
        _every = Math.Max(1, every);
        _file.WriteLine("# frame scene draws player.x player.y player.z health objects digest");
    }

    /// <summary>Opens <paramref name="path"/> for a trace (replacing an older one).</summary>
    public static HeadlessTrace Open(string path) => new(new StreamWriter(path, append: false) { AutoFlush = false });

    /// <summary>Writes the line of <paramref name="frame"/> when it is one of the traced frames.</summary>
    public void AfterFrame(World world, long frame)
    {
        if (frame % _every != 0) return;
        var c = CultureInfo.InvariantCulture;
        var player = world.FindObjectOfType<PlayerDamageHandler>();
        var (count, digest) = Digest(world);
        _file.Write(frame.ToString(c));
        _file.Write(' ');
        _file.Write(world.ActiveSceneName.Length == 0 ? "-" : world.ActiveSceneName);
        _file.Write(' ');
        _file.Write(world.Random.Draws.ToString(c));
        if (player != null)
        {
            var p = player.Transform.Position;
            _file.Write($" {p.X.ToString("R", c)} {p.Y.ToString("R", c)} {p.Z.ToString("R", c)} {player.CurrentHealth.ToString("R", c)}");
        }
        else _file.Write(" - - - -");
        _file.Write(' ');
        _file.Write(count.ToString(c));
        _file.Write(' ');
        _file.WriteLine(digest.ToString("x16", c));
    }

    /// <summary>
    /// The live objects and a hash of their names, active states and exact poses, depth first from
    /// the roots in the order they came into the world.
    /// </summary>
    private static (int count, ulong digest) Digest(World world)
    {
        ulong h = 14695981039346656037UL;
        int count = 0;
        foreach (var o in world.AllObjects())
        {
            count++;
            h = Mix(h, StableHash(o.Name));
            h = Mix(h, o.ActiveInHierarchy ? 1u : 0u);
            var t = o.Transform;
            var p = t.Position;
            var q = t.Rotation;
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(p.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
        }
        return (count, h);
    }

    private static ulong Mix(ulong h, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= 1099511628211UL;
        }
        return h;
    }

    /// <summary>A hash of a name that is the same in every process (string hashes differ per process).</summary>
    private static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (var ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    public void Dispose() => _file.Dispose();
}
