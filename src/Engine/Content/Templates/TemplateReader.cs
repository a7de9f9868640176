/*
 * Turns document text into live scene objects in two passes. Parse accepts the text, then Build
 * walks the objects array and has CreateObject make each object with its transform, components and
 * children, recursing down the tree. During that walk ids are registered in the shared ReadContext
 * and stored fields are only queued. Once every object exists, Build fills the queued fields, so a
 * reference can point to an id that comes later in the document. Unknown types and bad values cost
 * a warning and a default, not the whole load.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content.Templates;

/// <summary>
/// Builds scene objects from a template or scene document. Roots are built inactive, so no callback runs while
/// the tree is incomplete; the caller places the roots and then calls <see cref="BuiltTree.Activate"/>.
/// </summary>
internal static class TemplateReader
{
    public const string FormatTemplate = "template";
    public const string FormatScene = "scene";

    /// <summary>Parses document text; null (after one error line) when it is not JSON or not a document of this engine.</summary>
    public static JsonObject? Parse(string json, string name)
    {
        try
        {
            // An object with an objects array is the whole test; valid JSON of another shape falls
            // through to the same error as malformed text.
            if (JsonNodes.Parse(json) is JsonObject doc && doc["objects"] is JsonArray)
            {
                return doc;
            }
        }
        catch (JsonException)
        {
        }

        Log.Error(TemplateLogs.Prefix + TemplateLogs.BadDocument + name);
        return null;
    }

    /// <summary>Builds every root of <paramref name="document"/> with references and fields set.</summary>
    public static BuiltTree Build(JsonObject document, string name, Func<AssetReference, Type, object?> resolveAsset)
    {
        var context = new ReadContext(name, resolveAsset);
        var tree = new BuiltTree();
        var pending = new List<(object Target, JsonObject Fields)>();
        // The cast relies on Parse having checked the array. Entries that are not JSON objects are
        // skipped.
        foreach (var node in ((JsonArray)document["objects"]!).OfType<JsonObject>())
        {
            var root = CreateObject(node, null, context, pending);
            tree.Roots.Add(root);
            // Flags share the index of their root, which BuiltTree.Activate depends on. A missing
            // flag counts as active.
            tree.ActiveFlags.Add(JsonNodes.OptionalBool(node["active"]) ?? true);
        }

        // Runs only after all roots are built, since a field of the first root may name an id
        // found in the last one.
        foreach (var (target, fields) in pending)
        {
            ValueCodec.FillMembers(target, fields, context);
        }

        return tree;
    }

    /// <summary>
    /// Builds one object and its subtree, parent before children. Only fields are deferred to the
    /// pending list; name, flags, pose and components are set here.
    /// </summary>
    private static SceneObject CreateObject(JsonObject node, Transform? parent, ReadContext context, List<(object, JsonObject)> pending)
    {
        var transformNode = node["transform"] as JsonObject;
        var transformType = typeof(Transform);
        // The transform type must be known before the object is constructed. An unknown, abstract
        // or unrelated type falls back to the plain Transform with a warning.
        if (JsonNodes.OptionalString(transformNode?["type"]) is { } transformName)
        {
            var found = TypeResolver.Find(transformName);
            if (found is not null && typeof(Transform).IsAssignableFrom(found) && !found.IsAbstract)
            {
                transformType = found;
            }
            else
            {
                context.Warn(TemplateLogs.UnknownTransform + transformName);
            }
        }

        var obj = new SceneObject(JsonNodes.OptionalString(node["name"]) ?? "SceneObject", transformType);
        var active = JsonNodes.OptionalBool(node["active"]) ?? true;
        // A root is switched off before it gets any component or child, and its stored flag goes
        // to BuiltTree instead. A child can take its own flag at once because it already hangs
        // under that inactive root.
        if (parent is null)
        {
            obj.SetActive(false);
        }
        else
        {
            obj.Transform.SetParent(parent, false);
            obj.SetActive(active);
        }

        // A value outside the int range, such as 3000000000, gives layer 0 instead of wrapping
        // around.
        obj.Layer = JsonNodes.OptionalLong(node["layer"]) is { } layer and >= int.MinValue and <= int.MaxValue ? (int)layer : 0;
        obj.Tag = JsonNodes.OptionalString(node["tag"]) ?? obj.Tag;
        obj.IsStatic = JsonNodes.OptionalBool(node["static"]) ?? false;
        Register(node, obj, context);
        if (transformNode is not null)
        {
            ApplyPose(obj.Transform, transformNode, context);
            Register(transformNode, obj.Transform, context);
            if (transformNode["fields"] is JsonObject transformFields)
            {
                pending.Add((obj.Transform, transformFields));
            }
        }

        if (node["components"] is JsonArray components)
        {
            foreach (var componentNode in components.OfType<JsonObject>())
            {
                AddComponent(obj, componentNode, context, pending);
            }
        }

        if (node["children"] is JsonArray children)
        {
            foreach (var child in children.OfType<JsonObject>())
            {
                CreateObject(child, obj.Transform, context, pending);
            }
        }

        return obj;
    }

    private static void AddComponent(SceneObject obj, JsonObject node, ReadContext context, List<(object, JsonObject)> pending)
    {
        var typeName = JsonNodes.OptionalString(node["type"]) ?? string.Empty;
        var type = TypeResolver.Find(typeName);
        // Transform types are refused here because the object received its transform on
        // construction.
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            context.Warn(TemplateLogs.UnknownComponent + typeName);
            return;
        }

        Component component;
        // A component that cannot be added is dropped alone: its id stays unregistered and its
        // fields are not queued, while the rest of the object is still built.
        try
        {
            component = obj.AddComponent(type);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            context.Warn(TemplateLogs.UnknownComponent + typeName + " (" + exception.Message + ")");
            return;
        }

        // Only an explicit false disables; a missing or non-boolean value leaves the component as
        // it was created.
        if (component is Behaviour behaviour && JsonNodes.OptionalBool(node["enabled"]) == false)
        {
            behaviour.Enabled = false;
        }

        Register(node, component, context);
        if (node["fields"] is JsonObject fields)
        {
            pending.Add((component, fields));
        }
    }

    /// <summary>
    /// The id is optional. On a repeat the first holder wins, and registration order is object,
    /// transform, components, then children.
    /// </summary>
    private static void Register(JsonObject node, object target, ReadContext context)
    {
        if (JsonNodes.OptionalLong(node["id"]) is { } id && !context.Ids.TryAdd(id, target))
        {
            context.Warn("repeated id " + id + "; the first keeps it");
        }
    }

    /// <summary>
    /// Values are applied in order under one try, so a bad rotation keeps the position already set
    /// but skips the scale. Euler angles are read only when there is no rotation array.
    /// </summary>
    private static void ApplyPose(Transform transform, JsonObject node, ReadContext context)
    {
        try
        {
            if (node["position"] is JsonArray position)
            {
                transform.LocalPosition = (Vector3)ValueCodec.FromJson(position, typeof(Vector3), context)!;
            }

            if (node["rotation"] is JsonArray rotation)
            {
                transform.LocalRotation = (Quaternion)ValueCodec.FromJson(rotation, typeof(Quaternion), context)!;
            }
            else if (node["euler"] is JsonArray euler)
            {
                transform.LocalEulerAngles = (Vector3)ValueCodec.FromJson(euler, typeof(Vector3), context)!;
            }

            if (node["scale"] is JsonArray scale)
            {
                transform.LocalScale = (Vector3)ValueCodec.FromJson(scale, typeof(Vector3), context)!;
            }
        }
        catch (Exception exception) when (exception is FormatException or InvalidCastException or IndexOutOfRangeException or ArgumentException)
        {
            context.Warn("bad transform values on " + transform.SceneObject.Name + ": " + exception.Message);
        }
    }
}
