namespace Shell.App.Gallery;

/// <summary>The widget gallery (<c>shell --gallery</c>).</summary>
internal static class GalleryScreen
{
    /// <summary>Builds the gallery in the active scene.</summary>
    public static void Build()
    {
        Quarn.Log.Warning("The widget gallery needs the UI toolkit, which this build does not have yet.");
    }
}
