using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine.Json;

/// <summary>
/// Contracts for the types of an unloadable script domain made from plain reflection, so that nothing about them
/// lands in the serializer's process-wide accessor cache (which would keep the unloaded code alive); the contract
/// lives in the domain's own options only. Other types get the inner resolver's contract. Public fields (when the
/// options include fields) and public properties, fields first, each in declaration order; [JsonIgnore] and
/// [JsonPropertyName] are honoured.
/// </summary>
internal sealed class UnloadableTypeResolver(IJsonTypeInfoResolver inner) : IJsonTypeInfoResolver
{
    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        if (!type.IsCollectible)
        {
            return inner.GetTypeInfo(type, options);
        }

        var info = JsonTypeInfo.CreateJsonTypeInfo(type, options);
        var constructor = type.GetConstructor(Type.EmptyTypes);
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object when constructor is null && !type.IsValueType:
                // Construction through parameters is the inner resolver's; such a type may stay cached after unloading.
                return inner.GetTypeInfo(type, options);
            case JsonTypeInfoKind.Object:
                info.CreateObject = constructor is null ? () => Activator.CreateInstance(type)! : () => constructor.Invoke(null);
                AddMembers(info, type, options);
                break;
            case JsonTypeInfoKind.Enumerable or JsonTypeInfoKind.Dictionary when constructor is not null && !type.IsAbstract:
                info.CreateObject = () => constructor.Invoke(null);
                break;
        }

        return info;
    }

    private static void AddMembers(JsonTypeInfo info, Type type, JsonSerializerOptions options)
    {
        var members = new List<(MemberInfo Member, Type Type, bool Field)>();
        if (options.IncludeFields)
        {
            members.AddRange(type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => ((MemberInfo)f, f.FieldType, true)));
        }

        members.AddRange(type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
            .Select(p => ((MemberInfo)p, p.PropertyType, false)));
        foreach (var (member, memberType, isField) in members)
        {
            if (member.GetCustomAttribute<JsonIgnoreAttribute>() is { Condition: JsonIgnoreCondition.Always })
            {
                continue;
            }

            var property = info.CreateJsonPropertyInfo(memberType, member.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name ?? member.Name);
            property.AttributeProvider = member;
            property.Order = isField ? 0 : 1;
            if (member is FieldInfo field)
            {
                property.Get = field.GetValue;
                property.Set = field.IsInitOnly ? null : field.SetValue;
            }
            else if (member is PropertyInfo accessor)
            {
                property.Get = accessor.GetValue;
                property.Set = accessor.SetMethod is { IsPublic: true } ? accessor.SetValue : null;
            }

            info.Properties.Add(property);
        }
    }
}
