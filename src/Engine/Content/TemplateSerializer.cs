using Engine.Content.Templates;

namespace Engine.Content;

/// <summary>
/// Templates and scenes as JSON documents (format in docs/templates.md). Main thread only.
/// </summary>
public static class TemplateSerializer
{
    /// <summary>
    /// The template document of a live tree (its object, children, components and stored fields). Throws
    /// <see cref="TemplateWriteException"/> naming every component field whose type the format cannot store.
    /// </summary>
    public static string Serialize(SceneObject root) => TemplateWriter.Write([root], TemplateReader.FormatTemplate, root.Name);

    /// <summary>A scene document with the given roots, in order (fails as <see cref="Serialize"/> does).</summary>
    public static string SerializeScene(IReadOnlyList<SceneObject> roots, string name = "scene") =>
        TemplateWriter.Write(roots, TemplateReader.FormatScene, name);

    /// <summary>
    /// Builds a template from document text: a stored, never-active object tree to pass to
    /// <see cref="Instantiation.Instantiate(SceneObject, Transform?)"/>. Assets named in it are found in the
    /// loaded bundles and built-in resources. Null, after one error line, for text that is not a template document.
    /// </summary>
    public static SceneObject? LoadTemplate(string json, string name = "template") => LoadTemplate(json, name, null);

    internal static SceneObject? LoadTemplate(string json, string name, AssetBundle? bundle)
    {
        var document = TemplateReader.Parse(json, name);
        if (document is null)
        {
            return null;
        }

        var tree = TemplateReader.Build(document, name, (reference, type) => AssetResolver.Resolve(reference, type, bundle, name));
        if (tree.Roots.Count != 1)
        {
            Log.Error(TemplateLogs.Prefix + TemplateLogs.BadDocument + name);
            foreach (var root in tree.Roots)
            {
                SceneObject.DestroyImmediate(root);
            }

            return null;
        }

        tree.Roots[0].Transform.SetParent(TemplateStore.Holder, false);
        tree.Activate();
        return tree.Roots[0];
    }
}
