namespace Engine.UI;

/// <summary>How a canvas is placed. Every mode is drawn as a screen overlay by this engine.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything at screen size.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn as an overlay (no cameras in this engine).</summary>
    ScreenSpaceCamera,

    /// <summary>Drawn as an overlay, its transform left as set.</summary>
    WorldSpace,
}
