/*
 * Turns document text into a tree of scene objects in two passes. Parse checks the text and yields
 * the JSON that Build expects. Build first walks the nodes through CreateObject, which makes
 * objects and components, records their ids in the shared ReadContext and queues their field
 * blocks. Only then does it fill the queued fields, when every id is known. Unknown types and bad
 * poses are logged as warnings and the rest of the tree is still built.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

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
    public static JObject? Parse(string json, string name)
    {
        try
        {
            // Without this setting Json.NET would turn strings that look like ISO dates into date
            // tokens, and a text field would lose its exact wording.
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            // Build casts "objects" to an array without checking, so a document must pass this
            // test first.
            if (JToken.ReadFrom(reader) is JObject doc && doc["objects"] is JArray)
            {
                return doc;
            }
        }
        catch (JsonException)
        {
        }

        // Reached both by malformed JSON, after the empty catch, and by valid JSON of the wrong
        // shape, so either gives a single error line.
        Log.Error(TemplateLogs.Prefix + TemplateLogs.BadDocument + name);
        return null;
    }

    /// <summary>Builds every root of <paramref name="document"/> with references and fields set.</summary>
    public static BuiltTree Build(JObject document, string name, Func<AssetReference, Type, object?> resolveAsset)
    {
        var context = new ReadContext(name, resolveAsset);
        var tree = new BuiltTree();
        var pending = new List<(object Target, JObject Fields)>();
        foreach (var node in ((JArray)document["objects"]!).OfType<JObject>())
        {
            var root = CreateObject(node, null, context, pending);
            tree.Roots.Add(root);
            // Added in step with Roots, because Activate pairs the two lists by index; a missing
            // flag counts as active.
            tree.ActiveFlags.Add((bool?)node["active"] ?? true);
        }

        // Kept out of the loop above so that a field in the first root can name an id that appears
        // only in the last.
        foreach (var (target, fields) in pending)
        {
            ValueCodec.FillMembers(target, fields, context);
        }

        return tree;
    }

    private static SceneObject CreateObject(JObject node, Transform? parent, ReadContext context, List<(object, JObject)> pending)
    {
        var transformNode = node["transform"] as JObject;
        var transformType = typeof(Transform);
        // The transform type is passed to the constructor, so it is settled before the object
        // exists. An absent type means a plain Transform without a warning.
        if ((string?)transformNode?["type"] is { } transformName)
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

        var obj = new SceneObject((string?)node["name"] ?? "SceneObject", transformType);
        var active = (bool?)node["active"] ?? true;
        // Only roots are forced inactive. A child takes its stored flag at once, since the
        // inactive root above it keeps it from waking.
        if (parent is null)
        {
            obj.SetActive(false);
        }
        else
        {
            obj.Transform.SetParent(parent, false);
            obj.SetActive(active);
        }

        obj.Layer = (int?)node["layer"] ?? 0;
        obj.Tag = (string?)node["tag"] ?? obj.Tag;
        obj.IsStatic = (bool?)node["static"] ?? false;
        Register(node, obj, context);
        if (transformNode is not null)
        {
            // The pose is set now, while the transform's own fields wait in pending with those of
            // the components.
            ApplyPose(obj.Transform, transformNode, context);
            Register(transformNode, obj.Transform, context);
            if (transformNode["fields"] is JObject transformFields)
            {
                pending.Add((obj.Transform, transformFields));
            }
        }

        if (node["components"] is JArray components)
        {
            foreach (var componentNode in components.OfType<JObject>())
            {
                AddComponent(obj, componentNode, context, pending);
            }
        }

        if (node["children"] is JArray children)
        {
            foreach (var child in children.OfType<JObject>())
            {
                CreateObject(child, obj.Transform, context, pending);
            }
        }

        return obj;
    }

    private static void AddComponent(SceneObject obj, JObject node, ReadContext context, List<(object, JObject)> pending)
    {
        var typeName = (string?)node["type"] ?? string.Empty;
        var type = TypeResolver.Find(typeName);
        // Transform types are refused here because the object already received its transform when
        // it was constructed.
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            context.Warn(TemplateLogs.UnknownComponent + typeName);
            return;
        }

        Component component;
        try
        {
            component = obj.AddComponent(type);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // Returning before Register and the queue drops the component's id and fields too, but
            // its siblings and children are still built.
            context.Warn(TemplateLogs.UnknownComponent + typeName + " (" + exception.Message + ")");
            return;
        }

        // Only an explicit false disables; a missing flag leaves the component as it was created.
        if (component is Behaviour behaviour && (bool?)node["enabled"] == false)
        {
            behaviour.Enabled = false;
        }

        Register(node, component, context);
        if (node["fields"] is JObject fields)
        {
            pending.Add((component, fields));
        }
    }

    private static void Register(JObject node, object target, ReadContext context)
    {
        // Ids share one space across all roots, objects, transforms and components. If two nodes
        // have id 7, references reach the first; the second is still built. A non-integer id is
        // ignored.
        if (node["id"] is { Type: JTokenType.Integer } id && !context.Ids.TryAdd((long)id, target))
        {
            context.Warn("repeated id " + (long)id + "; the first keeps it");
        }
    }

    private static void ApplyPose(Transform transform, JObject node, ReadContext context)
    {
        // Values are assigned one at a time, so a malformed rotation leaves the position already
        // set and skips the scale.
        try
        {
            if (node["position"] is JArray position)
            {
                transform.LocalPosition = (Vector3)ValueCodec.FromJson(position, typeof(Vector3), context)!;
            }

            // A quaternion wins over "euler" when both are present; with neither, the rotation
            // stays unchanged.
            if (node["rotation"] is JArray rotation)
            {
                transform.LocalRotation = (Quaternion)ValueCodec.FromJson(rotation, typeof(Quaternion), context)!;
            }
            else if (node["euler"] is JArray euler)
            {
                transform.LocalEulerAngles = (Vector3)ValueCodec.FromJson(euler, typeof(Vector3), context)!;
            }

            if (node["scale"] is JArray scale)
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
