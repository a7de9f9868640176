/*
 * Checks that BindingCollectors.StartBinding registers the delegate signatures and convertors
 * listed here. xUnit creates an instance for each data row, so each case binds a new ScriptDomain
 * in the constructor and unloads it in Dispose. One theory asks only whether a signature is known;
 * the other also converts a delegate and calls the result.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.Tweening;
using Engine.UI;
using Entry = System.Collections.Generic.KeyValuePair<string, object>;
using ListEntry = System.Collections.Generic.KeyValuePair<string, System.Collections.Generic.List<object>>;

namespace Shell.Tests.ScriptBridge;

/// <summary>Every delegate signature and convertor the game code relies on is there on a fresh domain.</summary>
public sealed class DelegateTableTests : IDisposable
{
    private readonly ScriptDomain domain = new();

    /// <summary>
    /// The domain comes from the field initializer, which runs before this body, so it exists when
    /// the bindings are added.
    /// </summary>
    public DelegateTableTests() => BindingCollectors.StartBinding(domain);

    public void Dispose() => domain.Unload();

    /// <summary>
    /// Each type is a separate case. Script code that needs a further signature calls for a row
    /// here as well as a registration.
    /// </summary>
    public static TheoryData<Type> Signatures => new()
    {
        typeof(Action<object>), typeof(Action<bool>), typeof(Action<int, RectTransform>), typeof(Action<Scene, LoadSceneMode>),
        typeof(Action<string>), typeof(Action<string, string>), typeof(Action<int>), typeof(Action<float>),
        typeof(Action<BaseEventData>), typeof(Action<SkeletalAnimation.TrackEntry>), typeof(Action<Vector2>), typeof(Action<SceneObject>),
        typeof(Action<Component>), typeof(Action<Engine.Content.TextAsset>), typeof(Action<Engine.Rendering.Texture>),
        typeof(Action<bool, double, bool>), typeof(Action<string, int>), typeof(Action<int, object>),
        typeof(Func<object, bool>), typeof(Func<string, bool>), typeof(Func<int, Vector2>), typeof(Func<int>),
        typeof(Func<Vector3, bool>), typeof(Func<Vector3, float>), typeof(Func<Entry, bool>), typeof(Func<Entry, object>),
        typeof(Func<ListEntry, bool>), typeof(Func<ListEntry, List<object>>), typeof(Func<object, object, int>),
        typeof(Func<EventTrigger.Entry, bool>), typeof(Func<Entry, string>), typeof(Func<object, string>),
        typeof(Func<SkeletalAnimation.Skin, bool>), typeof(Func<object, int>), typeof(Func<ListEntry, ListEntry, int>),
        typeof(Func<KeyValuePair<string, bool>, bool>), typeof(Func<KeyValuePair<string, bool>, string>),
        typeof(Func<string, string, int>), typeof(Func<Vector2>),
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void EverySignatureIsRegistered(Type signature) => Assert.True(domain.DelegateManager.IsRegistered(signature), signature.ToString());

    /// <summary>
    /// Each row holds the target type, a source delegate, the arguments and the expected result.
    /// "b" against "a" gives 1 because CompareOrdinal returns the difference of the character
    /// codes, 98 - 97. Rows for void delegates expect null, which is what DynamicInvoke returns for
    /// them.
    /// </summary>
    public static TheoryData<Type, Delegate, object?[], object?> Convertors => new()
    {
        { typeof(Predicate<EventTrigger.Entry>), new Func<EventTrigger.Entry, bool>(e => e.eventID == EventTriggerType.Drag), [new EventTrigger.Entry { eventID = EventTriggerType.Drag }], true },
        { typeof(Predicate<object>), new Func<object, bool>(o => o is 3), [3], true },
        { typeof(Comparison<string>), new Func<string, string, int>(string.CompareOrdinal), ["b", "a"], 1 },
        { typeof(TweenCallback<float>), new Action<float>(_ => { }), [1f], null },
        { typeof(Action<BaseEventData>), new Action<BaseEventData>(_ => { }), [null], null },
    };

    [Theory]
    [MemberData(nameof(Convertors))]
    public void ConvertorsMakeTheNamedTypeThatCallsTheGameFunction(Type target, Delegate source, object?[] arguments, object? expected)
    {
        Assert.True(domain.DelegateManager.HasConvertor(target), target.ToString());
        var converted = domain.DelegateManager.ConvertTo(target, source);
        // IsType demands the exact type: handing back the source Func or Action unchanged fails
        // unless it already is the target.
        Assert.IsType(target, converted);
        Assert.Equal(expected, converted.DynamicInvoke(arguments));
    }
}
