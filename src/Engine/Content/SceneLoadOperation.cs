namespace Engine.Content;

/// <summary>The operation of a scene load from a bundle; done on the main thread after the scene-loaded event.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    /// <summary>The loaded scene once done; none while loading and when the load failed.</summary>
    public Scene? Scene { get; private set; }

    internal void SetProgress(float value) => Progress = value;

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        Finish();
    }
}
