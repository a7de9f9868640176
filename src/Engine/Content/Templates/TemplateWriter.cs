/*
 * Writes live trees in three steps that must keep their order: number every object and component
 * of all roots, check that every component type can be stored, then build the JSON. The ids sit in
 * the shared WriteContext, where WriteObject looks them up and the value codec can reach them. The
 * layout mirrors what TemplateReader reads back.
 */
using System.Text.Json.Nodes;

namespace Engine.Content.Templates;

/// <summary>
/// Stores live scene-object trees as template or scene documents. A component holding a field whose type the
/// format cannot store stops the write with <see cref="TemplateWriteException"/> naming every such field.
/// </summary>
internal static class TemplateWriter
{
    public static string Write(IReadOnlyList<SceneObject> roots, string format, string name)
    {
        var context = new WriteContext(name);
        long next = 1;
        foreach (var root in roots)
        {
            AssignIds(root, context, ref next);
        }

        // Checked per distinct type and before any JSON is built, so one exception lists the
        // problems of all component types together.
        var problems = context.Ids.Keys.OfType<Component>().Select(c => c.GetType()).Distinct()
            .SelectMany(StorageCheck.Problems).ToList();
        if (problems.Count > 0)
        {
            throw new TemplateWriteException(TemplateLogs.Prefix + name + ": " + TemplateLogs.CannotStore + string.Join("; ", problems));
        }

        var objects = new JsonArray();
        foreach (var root in roots)
        {
            objects.Add(WriteObject(root, context));
        }

        var document = new JsonObject
        {
            ["format"] = format,
            ["version"] = 1,
            ["objects"] = objects,
        };
        return JsonNodes.ToText(document);
    }

    /// <summary>
    /// Numbers depth first: with two components, the first root gets 1, its components 2 and 3, and
    /// its first child 4. The transform must be among the components, as WriteObject looks up its
    /// id.
    /// </summary>
    private static void AssignIds(SceneObject obj, WriteContext context, ref long next)
    {
        context.Ids[obj] = next++;
        foreach (var component in obj.GetAllComponents())
        {
            context.Ids[component] = next++;
        }

        foreach (var child in obj.Transform.GetChildren())
        {
            AssignIds(child.SceneObject, context, ref next);
        }
    }

    private static JsonObject WriteObject(SceneObject obj, WriteContext context)
    {
        var transform = obj.Transform;
        var transformNode = new JsonObject
        {
            ["id"] = context.Ids[transform],
            ["type"] = TypeResolver.NameOf(transform.GetType()),
            ["position"] = ValueCodec.ToJson(transform.LocalPosition, typeof(System.Numerics.Vector3), context),
            ["rotation"] = ValueCodec.ToJson(transform.LocalRotation, typeof(System.Numerics.Quaternion), context),
            ["scale"] = ValueCodec.ToJson(transform.LocalScale, typeof(System.Numerics.Vector3), context),
        };
        // A transform without stored members gets no fields key, while other components always get
        // one, even if empty.
        if (WriteFields(transform, context) is { Count: > 0 } transformFields)
        {
            transformNode["fields"] = transformFields;
        }

        var components = new JsonArray();
        foreach (var component in obj.GetAllComponents())
        {
            // The transform already has its own node, and the reader refuses transform types in
            // the components list.
            if (component is Transform)
            {
                continue;
            }

            var node = new JsonObject
            {
                ["id"] = context.Ids[component],
                ["type"] = TypeResolver.NameOf(component.GetType()),
            };
            if (component is Behaviour behaviour)
            {
                node["enabled"] = behaviour.Enabled;
            }

            node["fields"] = WriteFields(component, context);
            components.Add(node);
        }

        var children = new JsonArray();
        foreach (var child in obj.Transform.GetChildren())
        {
            children.Add(WriteObject(child.SceneObject, context));
        }

        // The active value is the object's own flag, which the reader hands back to SetActive.
        return new JsonObject
        {
            ["id"] = context.Ids[obj],
            ["name"] = obj.Name,
            ["active"] = obj.ActiveSelf,
            ["layer"] = obj.Layer,
            ["tag"] = obj.Tag,
            ["static"] = obj.IsStatic,
            ["transform"] = transformNode,
            ["components"] = components,
            ["children"] = children,
        };
    }

    /// <summary>
    /// SerializedMember.For leaves out members that cannot be stored; Write has already thrown if
    /// there were any. Values are encoded by the declared member type, not the runtime type.
    /// </summary>
    private static JsonObject WriteFields(Component component, WriteContext context)
    {
        var fields = new JsonObject();
        foreach (var member in SerializedMember.For(component.GetType()))
        {
            fields[member.Name] = ValueCodec.ToJson(member.Get(component), member.Type, context);
        }

        return fields;
    }
}
