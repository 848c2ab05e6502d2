namespace Velkor.Engine;

/// <summary>The screen (on the desktop, the window's drawing area) and the orientation the app asks for.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Backend.ScreenWidth;

    public static int Height => Runtime.Current.Backend.ScreenHeight;

    /// <summary>A desktop window keeps its landscape shape whatever is asked; phones would rotate.</summary>
    public static ScreenOrientation Orientation
    {
        get => Runtime.Current.Orientation;
        set => Runtime.Current.Orientation = value;
    }
}
