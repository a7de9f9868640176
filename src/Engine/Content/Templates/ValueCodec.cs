using System.Collections;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Engine.Content.Templates;

/// <summary>
/// Field values to JSON, back, and to copies. References to scene objects and components become
/// {"$ref": id} (ids local to the document), assets {"$asset": path} or {"$builtin": path}, vectors and
/// quaternions arrays, nested serialisable values JSON objects of their members.
/// </summary>
internal static class ValueCodec
{
    public const string RefKey = "$ref";
    public const string AssetKey = "$asset";
    public const string BuiltinKey = "$builtin";
    public const string BundleKey = "bundle";

    /// <summary>True when values of <paramref name="type"/> can be stored and copied.</summary>
    public static bool IsStorable(Type type)
    {
        if (type.IsPointer || type.IsByRef || type == typeof(object) || type == typeof(Type) || type == typeof(IntPtr)
            || typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || type.ContainsGenericParameters)
        {
            return false;
        }

        if (IsScalar(type) || IsVector(type) || IsSceneReference(type))
        {
            return true;
        }

        if (ElementType(type) is { } element)
        {
            return ElementType(element) is null && IsStorable(element);
        }

        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }

        return type.IsValueType || type.IsClass;
    }

    public static bool IsSceneReference(Type type) => typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Element type of a one-dimensional array or List&lt;T&gt;, else null.</summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>A [Serializable] class or a struct: stored as its members, copied deeply.</summary>
    public static bool IsNested(Type type) =>
        !IsScalar(type) && !IsVector(type) && ElementType(type) is null && !IsSceneReference(type)
        && (type.IsValueType || (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract
            && type.GetConstructor(Type.EmptyTypes) is not null));

    public static JToken ToJson(object? value, Type type, WriteContext context)
    {
        if (value is null)
        {
            return JValue.CreateNull();
        }

        if (type.IsEnum)
        {
            return new JValue(value.ToString());
        }

        if (IsScalar(type))
        {
            return value is char c ? new JValue(c.ToString()) : new JValue(value);
        }

        switch (value)
        {
            case Vector2 v2:
                return new JArray(v2.X, v2.Y);
            case Vector3 v3:
                return new JArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4:
                return new JArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q:
                return new JArray(q.X, q.Y, q.Z, q.W);
        }

        if (IsSceneReference(type))
        {
            if (context.Ids.TryGetValue(value, out var id))
            {
                return new JObject { [RefKey] = id };
            }

            context.Warn("a reference outside the stored tree is stored as none");
            return JValue.CreateNull();
        }

        if (ElementType(type) is { } element)
        {
            var array = new JArray();
            foreach (var item in (IEnumerable)value)
            {
                array.Add(ToJson(item, element, context));
            }

            return array;
        }

        if (IsNested(type))
        {
            var obj = new JObject();
            foreach (var member in SerializedMember.For(type))
            {
                obj[member.Name] = ToJson(member.Get(value), member.Type, context);
            }

            return obj;
        }

        if (AssetReferences.TryGet(value, out var reference))
        {
            return reference.IsBuiltin ? new JObject { [BuiltinKey] = reference.Path } : new JObject { [AssetKey] = reference.Path };
        }

        context.Warn("an asset that was not loaded from a bundle or built-in resources is stored as none");
        return JValue.CreateNull();
    }

    public static object? FromJson(JToken token, Type type, ReadContext context)
    {
        if (token.Type == JTokenType.Null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (type.IsEnum)
        {
            return token.Type == JTokenType.String
                ? Enum.Parse(type, (string)token!, ignoreCase: true)
                : Enum.ToObject(type, (long)token);
        }

        if (type == typeof(char))
        {
            var text = (string?)token ?? string.Empty;
            return text.Length == 1 ? text[0] : throw new FormatException("expected one character");
        }

        if (IsScalar(type))
        {
            if (type == typeof(string))
            {
                return token.Type == JTokenType.String ? (string?)token : throw new FormatException("expected text");
            }

            return Convert.ChangeType(((JValue)token).Value, type, CultureInfo.InvariantCulture);
        }

        if (IsVector(type))
        {
            var f = token is JArray a ? a.Select(t => (float)t).ToArray() : throw new FormatException("expected an array of numbers");
            return type == typeof(Vector2) ? new Vector2(f[0], f[1])
                : type == typeof(Vector3) ? new Vector3(f[0], f[1], f[2])
                : type == typeof(Vector4) ? new Vector4(f[0], f[1], f[2], f[3])
                : new Quaternion(f[0], f[1], f[2], f[3]);
        }

        if (IsSceneReference(type))
        {
            var id = token is JObject r && r[RefKey] is { } idToken ? (long)idToken : throw new FormatException("expected {\"$ref\": id}");
            return context.Ids.TryGetValue(id, out var target) ? ConvertReference(target, type, context) : context.Missing(id);
        }

        if (ElementType(type) is { } element)
        {
            var items = token is JArray array ? array : throw new FormatException("expected an array");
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
        }

        if (IsNested(type))
        {
            var obj = token as JObject ?? throw new FormatException("expected an object");
            var value = Activator.CreateInstance(type)!;
            FillMembers(value, obj, context);
            return value;
        }

        if (token is JObject assetObj)
        {
            if (assetObj[AssetKey] is { Type: JTokenType.String } asset)
            {
                return context.ResolveAsset(new AssetReference((string)asset!, false, (string?)assetObj[BundleKey]), type);
            }

            if (assetObj[BuiltinKey] is { Type: JTokenType.String } builtin)
            {
                return context.ResolveAsset(new AssetReference((string)builtin!, true, null), type);
            }
        }

        throw new FormatException("expected {\"$asset\": path} or {\"$builtin\": path}");
    }

    /// <summary>Sets the members of <paramref name="target"/> named in <paramref name="values"/>; a bad value is logged and skipped.</summary>
    public static void FillMembers(object target, JObject values, ReadContext context)
    {
        foreach (var member in SerializedMember.For(target.GetType()))
        {
            if (values[member.Name] is not { } token)
            {
                continue;
            }

            try
            {
                member.Set(target, FromJson(token, member.Type, context));
            }
            catch (Exception exception) when (exception is FormatException or InvalidCastException or ArgumentException
                or OverflowException or IndexOutOfRangeException or InvalidOperationException)
            {
                context.Warn("bad value for " + target.GetType().Name + "." + member.Name + ": " + exception.Message);
            }
        }
    }

    public static object? Copy(object? value, Type type, CloneContext context)
    {
        if (value is null || IsScalar(type) || IsVector(type) || type.IsEnum)
        {
            return value;
        }

        if (IsSceneReference(type))
        {
            return context.Map.TryGetValue(value, out var copy) ? copy : value;
        }

        if (ElementType(type) is { } element)
        {
            var source = (IList)value;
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
        }

        if (IsNested(type))
        {
            var copy = Activator.CreateInstance(type)!;
            CopyMembers(value, copy, context);
            return copy;
        }

        return value;
    }

    public static void CopyMembers(object source, object target, CloneContext context)
    {
        foreach (var member in SerializedMember.For(source.GetType()))
        {
            member.Set(target, Copy(member.Get(source), member.Type, context));
        }
    }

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

    private static bool IsScalar(Type type) => type.IsPrimitive || type == typeof(string) || type == typeof(decimal);

    private static bool IsVector(Type type) => type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion);
}
