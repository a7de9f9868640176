using Engine;

/// <summary>Where launch screens go: templates from the built-in resources, under the UI root's "contentRoot".</summary>
internal static class LaunchScreens
{
    internal const string CONTENT_ROOT = "contentRoot";

    /// <summary>Instantiates a built-in template under "contentRoot"; none (and one error line) when either is missing.</summary>
    internal static SceneObject? Instantiate(string templatePath)
    {
        var parent = (GameEntry.Instance?.uiRoot ?? UIRoot.Instance)?.Transform.Find(CONTENT_ROOT);
        if (parent is null)
        {
            Log.Error("LaunchScreens: no " + CONTENT_ROOT + " under the UI root for " + templatePath);
            return null;
        }

        var template = Engine.Content.Resources.Load<SceneObject>(templatePath);
        if (template is null)
        {
            Log.Error("LaunchScreens: missing built-in template " + templatePath);
            return null;
        }

        return Engine.Content.Instantiation.Instantiate(template, parent);
    }
}
