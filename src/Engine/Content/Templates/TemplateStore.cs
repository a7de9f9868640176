namespace Engine.Content.Templates;

/// <summary>
/// Where loaded templates live: under an inactive holder object in a scene of their own that no scene query,
/// load or unload sees. A template therefore keeps its own active flag and runs no callbacks until it is
/// instantiated.
/// </summary>
internal static class TemplateStore
{
    private const string StoreName = "Templates";

    public static Transform Holder
    {
        get
        {
            var state = State;
            if (state.Object is null || state.Object.IsDestroyed)
            {
                var scene = new Scene(StoreName, -1);
                state.Object = new SceneObject(StoreName);
                state.Object.SetActive(false);
                SceneManager.MoveToScene(state.Object, scene);
            }

            return state.Object.Transform;
        }
    }

    /// <summary>True when <paramref name="obj"/> is a stored template (or part of one).</summary>
    public static bool Contains(SceneObject obj) => State.Object is { } holder && obj.Transform.IsChildOf(holder.Transform);

    private static Store State => EngineContext.Current.State<Store>();

    /// <summary>A host's holder of loaded templates.</summary>
    private sealed class Store
    {
        public SceneObject? Object;
    }
}
