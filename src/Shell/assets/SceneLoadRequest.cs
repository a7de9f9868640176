using Engine;

namespace AB;

/// <summary>
/// The handle of a scene load: over a <see cref="SceneAsyncLoader"/>, or over an engine operation; without
/// either it is never done. A routine may yield it.
/// </summary>
public class SceneLoadRequest : CustomYieldInstruction
{
    private readonly SceneAsyncLoader? loader;
    private readonly AsyncOperation? operation;

    public SceneLoadRequest(SceneAsyncLoader? loader) => this.loader = loader;

    public SceneLoadRequest(AsyncOperation? operation) => this.operation = operation;

    public bool IsDone => loader?.IsDone ?? operation?.IsDone ?? false;

    public float Progress => loader?.Progress ?? operation?.Progress ?? 0f;

    public override bool KeepWaiting => !IsDone;
}
