namespace Exclusion.Engine;

/// <summary>Requests the game makes of the application as a whole.</summary>
public sealed class ApplicationState
{
    public bool QuitRequested { get; private set; }
    public int ReclaimRequests { get; private set; }
    /// <summary>Runtime platform name the game may branch on; the desktop build says "Desktop".</summary>
    public string Platform { get; set; } = "Desktop";

    public void Quit() => QuitRequested = true;

    /// <summary>Asks the runtime to give back memory no longer in use (done by the host between frames).</summary>
    public void ReclaimMemory() => ReclaimRequests++;

    internal void ConsumeReclaim(out bool requested)
    {
        requested = ReclaimRequests > 0;
        ReclaimRequests = 0;
    }
}

/// <summary>What the display looks like, as the game sees it; the host keeps it current.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public float Dpi { get; set; } = 96;
    /// <summary>The size the 3D scene is rendered at (0 = the window's size), set by the resolution settings.</summary>
    public int RenderWidth { get; set; }
    public int RenderHeight { get; set; }
    /// <summary>The display's native size, the first entry of the resolutions list.</summary>
    public int NativeWidth { get; set; } = 1920;
    public int NativeHeight { get; set; } = 1080;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RenderWidth = width;
        RenderHeight = height;
        FullScreen = fullScreen;
        ResolutionChanges++;
    }

    public int ResolutionChanges { get; private set; }
}
