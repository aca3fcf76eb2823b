using Exclusion.Engine;
using Exclusion.Packages.Ui;

namespace Exclusion.Packages.FirstPerson;

/// <summary>
/// Whether the screen shows the world through the player's own eyes. Cutscenes take the view in
/// different ways: some disable the player's cameras and enable a scene camera, some only switch
/// on a scene camera drawn over his. Rather than have every cutscene remember the player's marks,
/// the marks ask here: the view is the player's when the camera whose picture ends up on screen
/// belongs to the player's body. Screens laid over his view (story pages, the pause menu) raise a
/// cover instead, for the marks that are drawn above every canvas and so cannot be covered by them.
/// Asked fresh each time (a handful of cameras), so a switch shows the very frame it happens.
/// </summary>
public sealed class PlayerView
{
    private readonly World _world;
    private readonly List<Camera> _cameras = new();
    private int _covers;

    private PlayerView(World world) => _world = world;

    /// <summary>The world's player view, created on first use.</summary>
    public static PlayerView For(World world)
    {
        var view = world.GetService<PlayerView>();
        if (view == null) world.SetService(view = new PlayerView(world));
        return view;
    }

    /// <summary>True while the camera whose picture is on screen belongs to the player's body.</summary>
    public bool IsShowing => WorldCamera()?.GetComponentInParent<FirstPersonController>() != null;

    /// <summary>True while a screen is laid over the player's view (a story page, the pause menu).</summary>
    public bool IsCovered => _covers > 0;

    /// <summary>
    /// The camera whose picture is on screen: of the enabled cameras that clear the whole screen,
    /// the one drawn last (highest depth; on equal depths the later one, as the renderer draws them).
    /// Cameras that draw over another without clearing (the weapon's, the interface's) or into part
    /// of the screen only never count. Null when none clears the screen.
    /// </summary>
    public Camera? WorldCamera()
    {
        _cameras.Clear();
        _world.FindObjectsOfType(_cameras);
        Camera? shown = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled || !c.clearBackground || !CoversScreen(c.rect)) continue;
            if (shown == null || c.depth >= shown.depth) shown = c;
        }
        _cameras.Clear();
        return shown;
    }

    private static bool CoversScreen(Rect r) => r.X <= 0 && r.Y <= 0 && r.X + r.Width >= 1 && r.Y + r.Height >= 1;

    internal void AddCover() => _covers++;
    internal void RemoveCover() => _covers = Math.Max(0, _covers - 1);
}

/// <summary>
/// Put on a screen laid over the player's view without a camera switch (story pages, the pause
/// menu): while it is active, the player's own marks (crosshair, prompt, read-outs), which draw above
/// every canvas, step aside. HUD elements of the same canvas need no cover: the screen draws over them.
/// </summary>
public sealed class PlayerViewCover : Component, IUiCover
{
    protected override void OnEnable() => PlayerView.For(W).AddCover();
    protected override void OnDisable() { if (World != null) PlayerView.For(World).RemoveCover(); }
}

/// <summary>
/// Put on a HUD element that belongs to the player's own view (the hazard indicators, the body
/// gauges, the view through the mask): it is drawn only while that view is on screen, and comes back
/// with it. The scripts that switch the element's objects (the hazard ladders) work on as before.
/// </summary>
public sealed class PlayerViewOnly : Component, IUiVisibilityGate
{
    public bool Visible => World != null && PlayerView.For(World).IsShowing;
}
