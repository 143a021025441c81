namespace Engine;

/// <summary>Window or device screen metrics in pixels (origin bottom-left).</summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    /// <summary>The part of the screen that is safe for UI; the whole window on the desktop.</summary>
    public Rect SafeArea { get; private set; } = new(0, 0, 540, 960);
    public float Dpi { get; set; } = 96f;
    public bool KeepAwake { get; set; }
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The display's current resolution, set by the window host; the window size when unknown.</summary>
    public Resolution CurrentResolution
    {
        get => _resolution ?? new Resolution(Width, Height);
        set => _resolution = value;
    }
    private Resolution? _resolution;

    public event Action<int, int>? Resized;

    public void Resize(int width, int height, Rect? safeArea = null)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var changed = width != Width || height != Height;
        Width = width;
        Height = height;
        SafeArea = safeArea ?? new Rect(0, 0, width, height);
        if (changed) Resized?.Invoke(width, height);
    }
}

/// <summary>A display mode in pixels.</summary>
public readonly record struct Resolution(int Width, int Height);

public static class Screen
{
    private static ScreenState S => EngineRuntime.Require().Screen;
    public static Resolution CurrentResolution => S.CurrentResolution;
    public static int Width => S.Width;
    public static int Height => S.Height;
    public static Rect SafeArea => S.SafeArea;
    public static float Dpi => S.Dpi;
}

/// <summary>Application-wide settings the game may change.</summary>
public static class Application
{
    public static int TargetFrameRate
    {
        get => EngineRuntime.Require().Screen.TargetFrameRate;
        set => EngineRuntime.Require().Screen.TargetFrameRate = value;
    }

    /// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
    public static bool KeepScreenAwake
    {
        get => EngineRuntime.Require().Screen.KeepAwake;
        set => EngineRuntime.Require().Screen.KeepAwake = value;
    }

    public static bool IsPlaying => EngineRuntime.Current != null;

    /// <summary>How the device can reach the network now.</summary>
    public static Engine.Web.NetworkReachability InternetReachability =>
        EngineRuntime.Require().GetModule<Engine.Web.Reachability>().Current;

    /// <summary>Asks the host to close the game (it raises pause and quit first).</summary>
    public static void Quit() => EngineRuntime.Current?.RequestQuit();
}
