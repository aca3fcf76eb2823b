using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;

namespace Exclusion.Desktop.Platform;

/// <summary>
/// Puts the player's options from settings.json into the world and writes them back after a change.
/// A slider dragged across its range changes every frame: the file is written once the changes have
/// paused for a moment, and in any case when the window closes with the rest of the settings.
/// </summary>
internal sealed class PlayerOptionsSaver
{
    private const double SettleSeconds = 0.5;
    private readonly DesktopSettings _settings;
    private readonly bool _persistent;
    private readonly Log _log;
    private bool _dirty;
    private double _changedAt = double.NaN;

    private PlayerOptionsSaver(PlayerOptionsService service, DesktopSettings settings, bool persistent, Log log)
    {
        Service = service;
        _settings = settings;
        _persistent = persistent;
        _log = log;
        service.Persist = _ => { _dirty = true; _changedAt = double.NaN; };
    }

    public PlayerOptionsService Service { get; }

    public static PlayerOptionsSaver Install(World world, DesktopSettings settings, bool persistent, Log log)
    {
        settings.Player ??= new PlayerOptions(); // "Player": null in a hand-edited file
        var service = new PlayerOptionsService(settings.Player);
        world.SetService(service);
        return new PlayerOptionsSaver(service, settings, persistent, log);
    }

    /// <summary>Called once a frame with the clock in seconds.</summary>
    public void SaveIfSettled(double now)
    {
        if (!_dirty) return;
        if (double.IsNaN(_changedAt)) { _changedAt = now; return; }
        if (now - _changedAt < SettleSeconds) return;
        _dirty = false;
        if (_persistent) _settings.Save(_log);
    }
}
