/*
 * Sends the concrete component types of two assemblies through the template format and back, to
 * find values that get lost on the way. WriteAndRead drives a trip: it puts the component on an
 * inactive object, lets a callback fill it from Samples, writes it with TemplateSerializer,
 * rebuilds it with TemplateReader and compares. The stored-field sweep and the property sweep
 * differ in the callbacks they pass for filling and for a refused write. One Samples instance must
 * serve both halves of a trip, because it makes the assets before the write and hands them back by
 * path during the read. MapTrees has to run before Compare, which judges references by the pairs
 * it recorded. Failures gather as text and are asserted after the loop, so one run shows them all.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Content;
using Engine.Content.Templates;
using Engine.UI;

namespace Shell.Tests.Templates;

/// <summary>
/// Every component of the engine and the shell survives a template: each stored field gets a non-default value
/// made from its type, the object is written, read back, and compared field by field.
/// </summary>
public sealed class EveryComponentRoundTripTests : UIFixture
{
    /// <summary>
    /// One known type stands for each assembly to sweep. Samples.Asset searches the same two
    /// assemblies when it needs a concrete type for an abstract asset type.
    /// </summary>
    private static readonly Assembly[] Assemblies = [typeof(Component).Assembly, typeof(GuaGuaLeDraw).Assembly];

    /// <summary>Fields still awaiting [NonSerialized]; none now, the sweep keeps the mechanism for the next one.</summary>
    private static readonly string[] AwaitingMark = [];

    /// <summary>
    /// Abstract and open generic types are left out because they cannot be instantiated. The
    /// ordinal order keeps failure lists stable between runs, and also fixes which component
    /// Samples.Target picks for an abstract type.
    /// </summary>
    public static IEnumerable<Type> ComponentTypes() =>
        Assemblies.SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);

    [Fact]
    public void EveryComponentKeepsEveryStoredFieldThroughATemplate()
    {
        var failures = new List<string>();
        var swept = 0;
        foreach (var type in ComponentTypes())
        {
            // RoundTrip returns false for a type that could not be added or written, so such a
            // type does not count as swept.
            swept += RoundTrip(type, failures) ? 1 : 0;
        }

        Assert.True(failures.Count == 0, "fields lost or not storable:\n" + string.Join("\n", failures));
        // Guards against an empty pass: if the type search found nothing, the failure list would
        // be empty too and the assertion above would hold. At least 41 types must complete the
        // trip.
        Assert.True(swept > 40, "only " + swept + " component types were swept");
    }

    /// <summary>
    /// Complements the field sweep by going through public properties, which exposes a setting
    /// whose backing field is not stored. A refused write adds nothing to the failures here.
    /// </summary>
    [Fact]
    public void EveryComponentKeepsItsSettingsThroughATemplate()
    {
        var failures = new List<string>();
        foreach (var type in ComponentTypes())
        {
            RoundTripSettings(type, failures);
        }

        Assert.True(failures.Count == 0, "settings lost:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// The three expected entries cover an unsupported collection, a bad field inside a nested
    /// object, and a class that cannot be created empty. One exception has to name them all, so the
    /// writer may not stop at the first problem.
    /// </summary>
    [Fact]
    public void WritingAFieldTheFormatCannotStoreNamesComponentFieldAndType()
    {
        var obj = new SceneObject("holder");
        obj.SetActive(false);
        obj.AddComponent<HoldsUnstorable>();

        var error = Assert.Throws<TemplateWriteException>(() => TemplateSerializer.Serialize(obj));

        Assert.Contains("HoldsUnstorable.lookup: Dictionary<String, Int32>", error.Message, StringComparison.Ordinal);
        // The path runs from the component through the nested field, so the message leads to the
        // offending member and not just to the field that holds it.
        Assert.Contains("HoldsUnstorable.inner.handle: IDisposable", error.Message, StringComparison.Ordinal);
        Assert.Contains("HoldsUnstorable.noDefault: NoParameterlessConstructor", error.Message, StringComparison.Ordinal);
        // onDone holds a real delegate, so its absence from the message shows that callbacks are
        // passed over and not reported as unstorable.
        Assert.DoesNotContain("onDone", error.Message, StringComparison.Ordinal);
    }

    /// <summary>One value the sweep set on a component: its name, type and how to read it from any instance.</summary>
    private sealed record Slot(string Name, Type Type, Func<object, object?> Read);

    /// <summary>
    /// Fills the stored members that SerializedMember.For lists. The second callback runs when the
    /// writer refuses the object, and turns that refusal into failure entries.
    /// </summary>
    private static bool RoundTrip(Type type, List<string> failures) =>
        WriteAndRead(type, failures, (component, samples) =>
        {
            var slots = new List<(Slot, object?)>();
            foreach (var member in SerializedMember.For(type))
            {
                var before = member.Get(component);
                member.Set(component, samples.Make(member.Type, 0));
                // A sample equal to the initial value would prove nothing, since a lost field
                // would read back the same. An int field that starts at 7 gets 3 instead, and a
                // bool that starts true gets false.
                if (Equals(before, member.Get(component)))
                {
                    member.Set(component, samples.Make(member.Type, 0, variant: 1));
                }

                // The expected value is read back from the component and not taken from the
                // sample, so the comparison is against what the component really held when it was
                // written.
                slots.Add((new Slot(member.Name, member.Type, member.Get), member.Get(component)));
            }

            return slots;
        }, (exception, _) =>
        {
            var reported = StorageCheck.Problems(type);
            var awaiting = AwaitingMark.Where(m => m.StartsWith(type.Name + ".", StringComparison.Ordinal)).ToList();
            // Problems that begin with an AwaitingMark entry are tolerated. While that list is
            // empty, all reported problems become failures.
            failures.AddRange(reported.Where(p => !awaiting.Any(m => p.StartsWith(m, StringComparison.Ordinal))));
            // The reverse check keeps AwaitingMark from going stale: an entry that matches no
            // reported problem is itself a failure. It runs when the write of that type was
            // refused.
            failures.AddRange(awaiting.Where(m => !reported.Any(p => p.StartsWith(m, StringComparison.Ordinal))).Select(m => m + " is marked now: drop it from the list"));
            // With no problem reported by StorageCheck, the writer's own message is the one
            // account of the refusal; without this the type would drop out of the sweep silently.
            if (reported.Count == 0)
            {
                failures.Add(exception.Message);
            }
        });

    /// <summary>Public read-write properties of the component's own classes: the settings a template must keep.</summary>
    private static IEnumerable<PropertyInfo> Settings(Type type)
    {
        // Walks up the base classes and asks each level for its declared properties, so inherited
        // settings are included. The walk ends at the engine's base types, whose own properties
        // are thereby left out.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Transform) && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Both accessors must be public, and indexers are excluded because they need
                // arguments. Callbacks and unstorable types are left out because a template could
                // not bring them back.
                if (p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0
                    && !p.IsDefined(typeof(SerializeFieldAttribute)) && !p.IsDefined(typeof(LiveStateAttribute)) && !ValueShape.IsCallback(p.PropertyType) && ValueShape.Of(p.PropertyType).IsStorable)
                {
                    yield return p;
                }
            }
        }
    }

    /// <summary>Settings kept in unmarked fields are lost: each property set to a new value must come back.</summary>
    private static void RoundTripSettings(Type type, List<string> failures)
    {
        // Messages go to a list of their own first, because they are shortened before they join
        // the shared failures.
        var found = new List<string>();
        WriteAndRead(type, found, (component, samples) =>
        {
            var slots = new List<(Slot, object?)>();
            foreach (var property in Settings(type))
            {
                try
                {
                    var before = property.GetValue(component);
                    property.SetValue(component, samples.Make(property.PropertyType, 0));
                    // Same precaution as in the field sweep: when the first sample leaves the
                    // property as it was, the second variant is tried.
                    if (Equals(before, property.GetValue(component)))
                    {
                        property.SetValue(component, samples.Make(property.PropertyType, 0, variant: 1));
                    }

                    var value = property.GetValue(component);
                    // A setter may ignore or clamp both samples. If the property still has its old
                    // value there is no change to look for after the trip, so it gets no slot.
                    if (!Equals(before, value))
                    {
                        slots.Add((new Slot(property.Name, property.PropertyType, property.GetValue), value));
                    }
                }
                catch (TargetInvocationException)
                {
                }
            }

            return slots;
        }, (_, _) => { });
        // Keeps the text before the first colon and drops repeats: "Foo.bar: 7 came back as 0"
        // becomes "Foo.bar".
        failures.AddRange(found.Select(f => f.Split(':')[0]).Distinct());
    }

    /// <summary>
    /// Puts a <paramref name="type"/> on an inactive object, lets <paramref name="fill"/> set values, writes the
    /// object, reads it back and compares every slot; false when the component cannot be added or written.
    /// </summary>
    private static bool WriteAndRead(
        Type type, List<string> failures, Func<Component, Samples, List<(Slot Slot, object? Value)>> fill, Action<TemplateWriteException, Samples> refused)
    {
        var isTransform = typeof(Transform).IsAssignableFrom(type);
        // A transform type is passed to the object's constructor and later fetched as
        // root.Transform, while other components are added to an object that has a RectTransform.
        var root = new SceneObject(type.Name, isTransform ? type : typeof(RectTransform));
        root.SetActive(false);
        try
        {
            Component component;
            try
            {
                component = isTransform ? root.Transform : root.AddComponent(type);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                // A component that throws while being added becomes a failure entry, and the sweep
                // goes on with the next type. The outer finally still destroys the root.
                failures.Add(type.Name + ": cannot be added to an object (" + exception.Message + ")");
                return false;
            }

            // Samples gets the root because it hangs the reference targets below it; that way they
            // are written in the same template as the component.
            var samples = new Samples(root);
            var expected = fill(component, samples);
            string json;
            try
            {
                json = TemplateSerializer.Serialize(root);
            }
            catch (TemplateWriteException exception)
            {
                refused(exception, samples);
                return false;
            }

            // The reader asks for assets by path, and Samples returns the very instances it made
            // for the fill. This is what lets Compare demand identity for assets.
            var tree = TemplateReader.Build(TemplateReader.Parse(json, type.Name)!, type.Name, (reference, _) => samples.AssetAt(reference.Path));
            var loaded = tree.Roots[0];
            try
            {
                // Keys are compared by identity, so a type with its own Equals cannot make two
                // different objects share an entry.
                var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                MapTrees(root, loaded, map);
                // Throws if the rebuilt object has no counterpart for the component, so that case
                // stops the test and does not pass as an empty comparison.
                var copy = map[component];
                foreach (var (slot, value) in expected)
                {
                    Compare(value, slot.Read(copy), slot.Type, type.Name + "." + slot.Name, map, failures);
                }
            }
            finally
            {
                SceneObject.DestroyImmediate(loaded);
            }

            return true;
        }
        finally
        {
            SceneObject.DestroyImmediate(root);
        }
    }

    /// <summary>
    /// Pairs the two trees by position: component i with component i, child i with child i. It
    /// stops at the shorter side without reporting; a reference target left without a partner then
    /// shows up as a failure in Compare.
    /// </summary>
    private static void MapTrees(SceneObject original, SceneObject loaded, Dictionary<object, object> map)
    {
        map[original] = loaded;
        var a = original.GetAllComponents();
        var b = loaded.GetAllComponents();
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            map[a[i]] = b[i];
        }

        for (var i = 0; i < Math.Min(original.Transform.ChildCount, loaded.Transform.ChildCount); i++)
        {
            MapTrees(original.Transform.GetChild(i).SceneObject, loaded.Transform.GetChild(i).SceneObject, map);
        }
    }

    /// <summary>
    /// Recurses along the declared type and extends the path as it goes, so a failure deep in a
    /// value reads like "Foo.list[1].count".
    /// </summary>
    private static void Compare(object? expected, object? actual, Type type, string path, Dictionary<object, object> map, List<string> failures)
    {
        if (expected is null || actual is null)
        {
            if (expected is not null || actual is not null)
            {
                failures.Add(path + ": " + Show(expected) + " came back as " + Show(actual));
            }

            return;
        }

        var shape = ValueShape.Of(type);
        switch (shape.Kind)
        {
            case ValueKind.SceneReference:
                // An unmapped target gives null here, which cannot match the non-null actual
                // value. The check also catches a reference that still points into the original
                // tree.
                if (!ReferenceEquals(map.GetValueOrDefault(expected), actual))
                {
                    failures.Add(path + ": the reference does not point at the read copy of its target");
                }

                break;
            case ValueKind.Asset:
                if (!ReferenceEquals(expected, actual))
                {
                    failures.Add(path + ": the asset came back as another object");
                }

                break;
            case ValueKind.Nullable:
                // A boxed nullable with a value is just the boxed value, so the comparison
                // continues with the element type.
                Compare(expected, actual, shape.Element!, path, map, failures);
                break;
            case ValueKind.Sequence:
                var e = ((IEnumerable)expected).Cast<object?>().ToList();
                var a = ((IEnumerable)actual).Cast<object?>().ToList();
                // The counts are compared first because the loop below indexes both lists by the
                // first one's length.
                if (e.Count != a.Count)
                {
                    failures.Add(path + ": " + e.Count + " items came back as " + a.Count);
                    return;
                }

                for (var i = 0; i < e.Count; i++)
                {
                    Compare(e[i], a[i], shape.Element!, path + "[" + i + "]", map, failures);
                }

                break;
            case ValueKind.Composite:
                foreach (var member in shape.Members(type))
                {
                    Compare(member.Get(expected), member.Get(actual), member.Type, path + "." + member.Name, map, failures);
                }

                break;
            default:
                // Scalars, enums and vectors need exact equality with no tolerance, so a float
                // such as 0.1f must survive the text form unchanged.
                if (!Equals(expected, actual))
                {
                    failures.Add(path + ": " + Show(expected) + " came back as " + Show(actual));
                }

                break;
        }
    }

    private static string Show(object? value) => value?.ToString() ?? "none";

    /// <summary>Non-default values made from a type; references point into the object's own tree, assets at known paths.</summary>
    private sealed class Samples(SceneObject root)
    {
        /// <summary>
        /// Stops types that contain themselves. A class with a field of its own type is built at
        /// depths 0 to 3, and at depth 4 the field becomes null.
        /// </summary>
        private const int MaxDepth = 4;
        /// <summary>
        /// Holds one target per requested type, so fields of the same reference type share it and
        /// the tree stays small.
        /// </summary>
        private readonly Dictionary<Type, object> targets = [];
        private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);

        public object? AssetAt(string path) => assets.GetValueOrDefault(path);

        /// <summary>A value of <paramref name="type"/>; <paramref name="variant"/> 1 gives another one (for when the first is the default).</summary>
        public object? Make(Type type, int depth, int variant = 0)
        {
            var shape = ValueShape.Of(type);
            switch (shape.Kind)
            {
                case ValueKind.Scalar:
                    // The numbers 7 and 3 are converted to whatever numeric type is asked for. The
                    // non-ASCII strings also put the text encoding to the test.
                    return type == typeof(bool) ? variant == 0
                        : type == typeof(char) ? (variant == 0 ? 'k' : 'q')
                        : type == typeof(string) ? (variant == 0 ? "馆长大大" : "剧本")
                        : Convert.ChangeType(variant == 0 ? 7 : 3, type, System.Globalization.CultureInfo.InvariantCulture);
                case ValueKind.Enum:
                    var values = Enum.GetValues(type).Cast<object>().ToList();
                    // Takes the first value that is not zero, or 1 cast to the enum when none is
                    // declared. For values 0, 1 and 2 this gives 1, and the other variant gives 2,
                    // the last one listed.
                    return variant == 0
                        ? values.FirstOrDefault(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) != 0) ?? Enum.ToObject(type, 1)
                        : values[^1];
                case ValueKind.Vector:
                    // The second variant negates the vectors, but for a quaternion it flips W
                    // alone, as negating all four parts would describe the same rotation.
                    var sign = variant == 0 ? 1f : -1f;
                    return type == typeof(Vector2) ? new Vector2(1.5f, -2f) * sign
                        : type == typeof(Vector3) ? new Vector3(1.5f, -2f, 3f) * sign
                        : type == typeof(Vector4) ? new Vector4(1.5f, -2f, 3f, 0.25f) * sign
                        : (object)new Quaternion(0.1f, 0.2f, 0.3f, 0.9f * sign);
                case ValueKind.Nullable:
                    return Make(shape.Element!, depth);
                case ValueKind.SceneReference:
                    return Target(type);
                case ValueKind.Asset:
                    return Asset(type);
                case ValueKind.Sequence:
                    // Two items are made one level deeper. At the depth limit the sequence is
                    // empty, which ends a type that holds a list of itself.
                    var items = depth >= MaxDepth ? [] : new[] { Make(shape.Element!, depth + 1), Make(shape.Element!, depth + 1) };
                    if (type.IsArray)
                    {
                        var array = Array.CreateInstance(shape.Element!, items.Length);
                        // Copying from the object array unboxes the items into the typed array,
                        // which works for value types as well.
                        Array.Copy(items, array, items.Length);
                        return array;
                    }

                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var item in items)
                    {
                        list.Add(item);
                    }

                    return list;
                // This case must stand before the other composite cases, or the depth limit would
                // not apply to them.
                case ValueKind.Composite when depth >= MaxDepth:
                    return type.IsValueType ? Activator.CreateInstance(type) : null;
                // Types with a positional constructor get their values as arguments in the order
                // of PositionalMembers; others are created empty and filled member by member.
                case ValueKind.Composite when shape.PositionalConstructor is { } constructor:
                    return constructor.Invoke([.. shape.PositionalMembers.Select(m => Make(m.Type, depth + 1))]);
                case ValueKind.Composite:
                    var composite = ValueShape.CreateEmpty(type);
                    foreach (var member in SerializedMember.For(type))
                    {
                        member.Set(composite, Make(member.Type, depth + 1));
                    }

                    return composite;
                default:
                    return null;
            }
        }

        private object Target(Type type)
        {
            if (targets.TryGetValue(type, out var known))
            {
                return known;
            }

            object target;
            if (type == typeof(SceneObject))
            {
                target = Child("target object", typeof(Transform));
            }
            else if (typeof(Transform).IsAssignableFrom(type))
            {
                target = Child("target " + type.Name, type.IsAbstract ? typeof(RectTransform) : type).Transform;
            }
            else
            {
                // A field typed as an abstract component gets the first concrete type that fits,
                // in the order of ComponentTypes. Transforms are skipped because this branch uses
                // AddComponent.
                var concrete = type.IsAbstract ? ComponentTypes().First(t => type.IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t)) : type;
                target = Child("target " + type.Name, typeof(RectTransform)).AddComponent(concrete);
            }

            targets[type] = target;
            return target;
        }

        /// <summary>
        /// Parenting below the root matters: a target outside that tree would not be visited by
        /// MapTrees, and references to it would count as broken.
        /// </summary>
        private SceneObject Child(string name, Type transformType)
        {
            var child = new SceneObject(name, transformType);
            child.Transform.SetParent(root.Transform, false);
            return child;
        }

        private object Asset(Type type)
        {
            // Searches the abstract type's own assembly first and then the two swept ones; First
            // throws when no concrete type exists.
            var concrete = type.IsAbstract
                ? type.Assembly.GetTypes().Concat(Assemblies.SelectMany(a => a.GetTypes())).First(t => type.IsAssignableFrom(t) && !t.IsAbstract)
                : type;
            // No constructor runs, so an asset type needs no real content here. The sweep relies
            // on the identity of the object alone.
            var asset = RuntimeHelpers.GetUninitializedObject(concrete);
            // The finalizer is suppressed because it would otherwise run on an object whose
            // constructor never did.
            GC.SuppressFinalize(asset);
            // The running count keeps paths distinct even for assets of the same type: 0 for the
            // first, 1 for the second.
            var path = "Assets/Sweep/" + assets.Count + "/" + concrete.Name;
            assets[path] = asset;
            AssetReferences.Remember(asset, path, builtin: false);
            return asset;
        }
    }

    /// <summary>
    /// Lives in the test assembly, outside the swept ones, so its unstorable fields do not fail the
    /// sweeps. The test matches the field names in the message, so renaming one means changing the
    /// test.
    /// </summary>
    private sealed class HoldsUnstorable : Behaviour
    {
        public Dictionary<string, int> lookup = [];
        public Inner inner = new();
        public NoParameterlessConstructor? noDefault = new(1);
        public Action? onDone = () => { };

        public sealed class Inner
        {
            public int count = 1;
            public IDisposable? handle = new MemoryStream();
        }

        /// <summary>
        /// Its one constructor needs an argument, so an empty instance could not be created to read
        /// fields into.
        /// </summary>
        public sealed class NoParameterlessConstructor(int seed)
        {
            public int value = seed;
        }
    }
}
