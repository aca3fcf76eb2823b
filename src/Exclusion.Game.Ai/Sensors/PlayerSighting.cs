using Exclusion.Engine;

namespace Exclusion.Game.Ai.Sensors;

/// <summary>
/// Whether any creature sees the player right now: every enabled sight sensor is listed here, and
/// a sensor that sees one of its providers (only the player carries one) counts. The score's
/// tension music follows this.
/// </summary>
public sealed class PlayerSighting
{
    private readonly List<VisualSensor> _sensors = new();

    public static PlayerSighting For(World world)
    {
        var s = world.GetService<PlayerSighting>();
        if (s == null) world.SetService(s = new PlayerSighting());
        return s;
    }

    /// <summary>True while at least one creature has the player in sight.</summary>
    public bool Seen
    {
        get
        {
            for (int i = 0; i < _sensors.Count; i++)
                if (_sensors[i].VisibleCount > 0) return true;
            return false;
        }
    }

    internal void Add(VisualSensor s) { if (!_sensors.Contains(s)) _sensors.Add(s); }
    internal void Remove(VisualSensor s) => _sensors.Remove(s);
}
