/*
 * Carries values between live objects, JSON nodes and clones through three recursive walks:
 * ToJson, FromJson and Copy. Each walk looks up the ValueShape of the declared type, handles the
 * leaf kinds directly and calls itself for elements and members. The caller's context supplies
 * what the type cannot: ids of stored objects when writing, id targets and asset loading when
 * reading, and the original-to-clone map when copying. FromJson reports bad input by throwing;
 * FillMembers catches that for each member, so one bad field does not lose the rest of the object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Content.Templates;

/// <summary>
/// Field values to JSON, back, and to copies, by the storage shape of their type (<see cref="ValueShape"/>).
/// References to scene objects and components become {"$ref": id} (ids local to the document) or, for a loaded
/// template, {"$asset": path}; assets {"$asset": path} or {"$builtin": path}; vectors and quaternions arrays;
/// composites JSON objects of their members.
/// </summary>
internal static class ValueCodec
{
    /// <summary>
    /// The leading '$' keeps these keys apart from member names: FillMembers gives no unknown-field
    /// warning for a name that starts with it.
    /// </summary>
    public const string RefKey = "$ref";
    public const string AssetKey = "$asset";
    public const string BuiltinKey = "$builtin";
    /// <summary>
    /// Optional companion of "$asset"; AssetFromJson passes null for the bundle when it is absent.
    /// </summary>
    public const string BundleKey = "bundle";

    /// <summary>
    /// The outermost value is at depth 0, and each list item or composite member adds one. Depth 32
    /// is still written and 33 throws, so an object that contains itself ends in an exception that
    /// can be caught, not a stack overflow.
    /// </summary>
    private const int MaxDepth = 32;

    public static JsonNode? ToJson(object? value, Type type, WriteContext context) => ToJson(value, type, context, 0);

    private static JsonNode? ToJson(object? value, Type type, WriteContext context, int depth)
    {
        if (value is null)
        {
            return null;
        }

        if (depth > MaxDepth)
        {
            throw new TemplateWriteException("values nested deeper than " + MaxDepth + " levels (a cycle?) in " + type.Name);
        }

        var shape = ValueShape.Of(type);
        switch (shape.Kind)
        {
            case ValueKind.Enum:
                // Combined flags come out as "A, B" and a value without a name as its digits;
                // Enum.Parse in FromJson accepts both forms.
                return JsonValue.Create(value.ToString());
            case ValueKind.Scalar:
                return JsonNodes.ScalarNode(value);
            case ValueKind.Vector:
                return value switch
                {
                    Vector2 v2 => Floats(v2.X, v2.Y),
                    Vector3 v3 => Floats(v3.X, v3.Y, v3.Z),
                    Vector4 v4 => Floats(v4.X, v4.Y, v4.Z, v4.W),
                    Quaternion q => Floats(q.X, q.Y, q.Z, q.W),
                    _ => throw new TemplateWriteException("not a vector: " + type.Name),
                };
            case ValueKind.Nullable:
                // A boxed nullable is already its underlying value, so the same object is written
                // under the element type. This adds no nesting, hence the unchanged depth.
                return ToJson(value, shape.Element!, context, depth);
            case ValueKind.SceneReference:
                // Ids compares by reference and must be filled before values are written: an
                // object not yet registered here is treated as lying outside the stored tree.
                if (context.Ids.TryGetValue(value, out var id))
                {
                    return new JsonObject { [RefKey] = id };
                }

                // A component is looked up through its scene object, so the token names the
                // template alone. ConvertReference finds the component again by the field's type
                // when reading.
                if (AssetReferences.TryGet(value is Component component ? component.SceneObject : value, out var template))
                {
                    return AssetToken(template);
                }

                context.Warn("a reference outside the stored tree is stored as none");
                return null;
            case ValueKind.Sequence:
                var array = new JsonArray();
                foreach (var item in (IEnumerable)value)
                {
                    // A null item becomes a JSON null, not a gap, so later items keep their index.
                    array.Add(ToJson(item, shape.Element!, context, depth + 1));
                }

                return array;
            case ValueKind.Composite:
                var obj = new JsonObject();
                foreach (var member in shape.Members(type))
                {
                    obj[member.Name] = ToJson(member.Get(value), member.Type, context, depth + 1);
                }

                return obj;
            case ValueKind.Asset:
                if (AssetReferences.TryGet(value, out var reference))
                {
                    return AssetToken(reference);
                }

                context.Warn("an asset that was not loaded from a bundle or built-in resources is stored as none");
                return null;
            default:
                throw new TemplateWriteException(type.Name + " cannot be stored: " + shape.Problem);
        }
    }

    public static object? FromJson(JsonNode? token, Type type, ReadContext context)
    {
        var shape = ValueShape.Of(type);
        if (token is null)
        {
            // JSON null gives the type's default: 0 for int, but null for int?, string and other
            // classes. The cases below can therefore rely on a token being present.
            return type.IsValueType && shape.Kind != ValueKind.Nullable ? Activator.CreateInstance(type) : null;
        }

        switch (shape.Kind)
        {
            case ValueKind.Enum:
                // Names match in any case. A number goes through Enum.ToObject, which also accepts
                // values the enum does not define.
                return JsonNodes.Kind(token) == JsonValueKind.String
                    ? Enum.Parse(type, token.GetValue<string>(), ignoreCase: true)
                    : Enum.ToObject(type, JsonNodes.OptionalLong(token) ?? throw new FormatException("expected a whole number or a name"));
            case ValueKind.Scalar when type == typeof(char):
                // Text that is missing or empty fails the length check, and so does a character
                // outside the basic plane, which takes two chars.
                var text = JsonNodes.OptionalString(token) ?? string.Empty;
                return text.Length == 1 ? text[0] : throw new FormatException("expected one character");
            case ValueKind.Scalar when type == typeof(string):
                return JsonNodes.OptionalString(token) ?? throw new FormatException("expected text");
            case ValueKind.Scalar:
                return JsonNodes.Scalar(token, type);
            case ValueKind.Vector:
                // Extra numbers are ignored, while too few throw IndexOutOfRangeException: [1, 2]
                // for a Vector3 fails at f[2]. FillMembers lists that exception among those it
                // handles.
                var f = token is JsonArray a ? a.Select(JsonNodes.Float).ToArray() : throw new FormatException("expected an array of numbers");
                return type == typeof(Vector2) ? new Vector2(f[0], f[1])
                    : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                    : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                    : new Quaternion(f[0], f[1], f[2], f[3]);
            case ValueKind.Nullable:
                return FromJson(token, shape.Element!, context);
            case ValueKind.SceneReference:
                // An absent or null "$ref" falls through to the asset form below.
                if (token is JsonObject r && r[RefKey] is { } idToken)
                {
                    var id = JsonNodes.OptionalLong(idToken) ?? throw new FormatException("expected a whole number id");
                    return context.Ids.TryGetValue(id, out var target) ? ConvertReference(target, type, context) : context.Missing(id);
                }

                // The asset is requested as a SceneObject even when the field holds a component;
                // ConvertReference then picks the component from it.
                return AssetFromJson(token, typeof(SceneObject), context) is { } template ? ConvertReference(template, type, context) : null;
            case ValueKind.Sequence:
                var element = shape.Element!;
                var items = token is JsonArray array ? array : throw new FormatException("expected an array");
                // Arrays are gathered in a list too and copied at the end. An item that throws
                // abandons the whole sequence, so the member holding it keeps its earlier value.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                foreach (var item in items)
                {
                    list.Add(FromJson(item, element, context));
                }

                if (!type.IsArray)
                {
                    return list;
                }

                var result = Array.CreateInstance(element, list.Count);
                list.CopyTo(result, 0);
                return result;
            case ValueKind.Composite:
                var obj = token as JsonObject ?? throw new FormatException("expected an object");
                if (shape.PositionalConstructor is { } constructor)
                {
                    // Arguments follow the constructor's parameter order, and a property absent
                    // from the JSON gets its type's default. A bad value here fails the whole
                    // composite, unlike the member-by-member path below.
                    var arguments = shape.PositionalMembers
                        .Select(m => obj.TryGetPropertyValue(m.Name, out var value) ? FromJson(value, m.Type, context) : DefaultOf(m.Type))
                        .ToArray();
                    return constructor.Invoke(arguments);
                }

                // Kept as object on purpose: a struct stays in one box, so the members FillMembers
                // sets are in the value returned. Unboxing it first would fill a copy.
                var composite = ValueShape.CreateEmpty(type);
                FillMembers(composite, obj, context);
                return composite;
            case ValueKind.Asset:
                return AssetFromJson(token, type, context);
            default:
                throw new FormatException(type.Name + " cannot be stored: " + ValueShape.Of(type).Problem);
        }
    }

    /// <summary>
    /// Sets the members of <paramref name="target"/> named in <paramref name="values"/>; a bad value is logged and
    /// skipped, and so is a name that is no stored member (a misspelt field would otherwise keep its default unseen).
    /// </summary>
    public static void FillMembers(object target, JsonObject values, ReadContext context)
    {
        var members = SerializedMember.For(target.GetType());
        foreach (var (name, _) in values)
        {
            // The comparison is case-sensitive, so "speed" is reported when the member is "Speed".
            if (!name.StartsWith('$') && !members.Any(m => string.Equals(m.Name, name, StringComparison.Ordinal)))
            {
                context.Warn(TemplateLogs.UnknownField + target.GetType().Name + "." + name);
            }
        }

        foreach (var member in members)
        {
            // An absent name leaves the member as it was, whereas an explicit null goes on to
            // FromJson and sets the default.
            if (!values.TryGetPropertyValue(member.Name, out var token))
            {
                continue;
            }

            try
            {
                // Conversion finishes before Set is called, so a value that cannot be converted
                // leaves the member untouched. TargetInvocationException is in the filter because
                // a positional constructor runs by reflection and may throw. Exception types not
                // listed reach the caller.
                member.Set(target, FromJson(token, member.Type, context));
            }
            catch (Exception exception) when (exception is FormatException or InvalidCastException or ArgumentException
                or OverflowException or IndexOutOfRangeException or InvalidOperationException or System.Reflection.TargetInvocationException)
            {
                context.Warn("bad value for " + target.GetType().Name + "." + member.Name + ": " + exception.Message);
            }
        }
    }

    public static object? Copy(object? value, Type type, CloneContext context)
    {
        if (value is null)
        {
            return null;
        }

        var shape = ValueShape.Of(type);
        switch (shape.Kind)
        {
            case ValueKind.Nullable:
                return Copy(value, shape.Element!, context);
            case ValueKind.SceneReference:
                // References to objects being cloned move to their clones; those pointing
                // elsewhere still point at the same object.
                return context.Map.TryGetValue(value, out var copy) ? copy : value;
            case ValueKind.Sequence:
                var element = shape.Element!;
                var source = (IList)value;
                // The count is a length for an array but a mere capacity for a list, which starts
                // with no items. That is why the loop assigns by index in one case and must call
                // Add in the other.
                IList target = type.IsArray ? Array.CreateInstance(element, source.Count) : (IList)Activator.CreateInstance(type, source.Count)!;
                for (var i = 0; i < source.Count; i++)
                {
                    var item = Copy(source[i], element, context);
                    if (type.IsArray)
                    {
                        target[i] = item;
                    }
                    else
                    {
                        target.Add(item);
                    }
                }

                return target;
            case ValueKind.Composite when shape.PositionalConstructor is { } constructor:
                return constructor.Invoke([.. shape.PositionalMembers.Select(m => Copy(m.Get(value), m.Type, context))]);
            case ValueKind.Composite:
                var composite = ValueShape.CreateEmpty(type);
                CopyMembers(value, composite, context);
                return composite;
            default:
                // Scalars, enums and vectors need no deep copy, and assets are shared between the
                // source and its copy.
                return value;
        }
    }

    /// <summary>
    /// The members come from the source's runtime type, so the target must have them as well.
    /// </summary>
    public static void CopyMembers(object source, object target, CloneContext context)
    {
        foreach (var member in SerializedMember.For(source.GetType()))
        {
            member.Set(target, Copy(member.Get(source), member.Type, context));
        }
    }

    /// <summary>
    /// Tries the target itself, then the scene object of a component, then a component of the
    /// wanted type on a scene object. A mismatch warns and yields null without throwing, so the
    /// surrounding list or object is still read.
    /// </summary>
    private static object? ConvertReference(object target, Type type, ReadContext context)
    {
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        if (target is Component component && type == typeof(SceneObject))
        {
            return component.SceneObject;
        }

        if (target is SceneObject obj && typeof(Component).IsAssignableFrom(type) && obj.GetComponent(type) is { } found)
        {
            return found;
        }

        context.Warn("a reference of the wrong type is set to none: expected " + type.Name);
        return null;
    }

    private static JsonArray Floats(params float[] values) => new([.. values.Select(JsonNodes.Float)]);

    /// <summary>
    /// For a nullable type CreateInstance returns null, so a missing int? argument stays empty
    /// while a missing int becomes 0.
    /// </summary>
    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static JsonObject AssetToken(AssetReference reference) =>
        reference.IsBuiltin ? new JsonObject { [BuiltinKey] = reference.Path } : new JsonObject { [AssetKey] = reference.Path };

    private static object? AssetFromJson(JsonNode token, Type type, ReadContext context)
    {
        if (token is JsonObject assetObj)
        {
            // "$asset" wins when both keys are present. A token that is no object, or has neither
            // key, reaches the throw below, whose message names the forms the requested type
            // accepts.
            if (JsonNodes.OptionalString(assetObj[AssetKey]) is { } asset)
            {
                return context.ResolveAsset(new AssetReference(asset, false, JsonNodes.OptionalString(assetObj[BundleKey])), type);
            }

            if (JsonNodes.OptionalString(assetObj[BuiltinKey]) is { } builtin)
            {
                return context.ResolveAsset(new AssetReference(builtin, true, null), type);
            }
        }

        throw new FormatException(typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)
            ? "expected {\"$ref\": id} or {\"$asset\": path}"
            : "expected {\"$asset\": path} or {\"$builtin\": path}");
    }
}
