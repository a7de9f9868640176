namespace Engine;

/// <summary>What the frame loop asks of the host around the render phase.</summary>
internal interface IFrameRender
{
    /// <summary>Before the render phase (e.g. begin drawing).</summary>
    void BeginRender();

    /// <summary>After the render phase, end-of-frame routines and hooks (e.g. screenshot, end drawing).</summary>
    void EndRender();
}
