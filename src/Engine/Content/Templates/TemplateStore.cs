namespace Engine.Content.Templates;

/// <summary>
/// Where loaded templates live: under an inactive holder object in a scene of their own that no scene query,
/// load or unload sees. A template therefore keeps its own active flag and runs no callbacks until it is
/// instantiated.
/// </summary>
internal static class TemplateStore
{
    private const string StoreName = "Templates";
    private static SceneObject? holder;

    static TemplateStore() => EngineReset.Register(() => holder = null);

    public static Transform Holder
    {
        get
        {
            if (holder is null || holder.IsDestroyed)
            {
                var scene = new Scene(StoreName, -1);
                holder = new SceneObject(StoreName);
                holder.SetActive(false);
                SceneManager.MoveToScene(holder, scene);
            }

            return holder.Transform;
        }
    }

    /// <summary>True when <paramref name="obj"/> is a stored template (or part of one).</summary>
    public static bool Contains(SceneObject obj) => holder is not null && obj.Transform.IsChildOf(holder.Transform);
}
