/*
 * Checks the registries a domain keeps for adaptors, value type binders, method redirections and
 * bindings. Nothing is loaded or run: each test registers entries on an empty domain and reads
 * them back, including what a repeated or mismatched registration does.
 */
using System.Collections;
using System.Numerics;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ScriptRegistrationTests
{
    [Fact]
    public void CrossBindingAdaptorsAreRecordedOnePerBaseType()
    {
        using var domain = new ScriptDomain();
        var first = new EnumeratorAdaptor();
        var second = new EnumeratorAdaptor();

        domain.RegisterCrossBindingAdaptor(first);
        // Both adaptors name IEnumerator as their base type, so the later one replaces the earlier
        // one.
        domain.RegisterCrossBindingAdaptor(second);

        Assert.Same(second, Assert.Single(domain.CrossBindingAdaptors));
        Assert.Same(second, domain.GetCrossBindingAdaptor(typeof(IEnumerator)));
        Assert.Null(domain.GetCrossBindingAdaptor(typeof(IDisposable)));
    }

    [Fact]
    public void ValueTypeBindersAreRecordedForTheirOwnValueType()
    {
        using var domain = new ScriptDomain();

        domain.RegisterValueTypeBinder(typeof(Vector3), new ValueTypeBinder<Vector3>());
        // Registering Vector3 again replaces its entry, which leaves two in total with Quaternion.
        domain.RegisterValueTypeBinder(typeof(Vector3), new ValueTypeBinder<Vector3>());
        domain.RegisterValueTypeBinder(typeof(Quaternion), new ValueTypeBinder<Quaternion>());

        Assert.Equal(2, domain.ValueTypeBinders.Count);
        Assert.Equal(typeof(Vector3), domain.ValueTypeBinders[typeof(Vector3)].ValueType);
        // The binder's own value type must equal the type it is registered for; a mismatch throws
        // and records nothing.
        Assert.Throws<ArgumentException>(() => domain.RegisterValueTypeBinder(typeof(Vector2), new ValueTypeBinder<Vector3>()));
        Assert.False(domain.ValueTypeBinders.ContainsKey(typeof(Vector2)));
    }

    [Fact]
    public void RedirectionsAndBindingsAreRecordedAndQueryable()
    {
        using var domain = new ScriptDomain();
        // Found by parameter types because SerializeObject is overloaded and a name alone would be
        // ambiguous.
        var toJson = typeof(Newtonsoft.Json.JsonConvert).GetMethod(nameof(Newtonsoft.Json.JsonConvert.SerializeObject), [typeof(object)])!;
        // Never called here; the test only checks that this same delegate is handed back.
        CLRRedirectionDelegate redirection = (_, _, args) => args[0]?.ToString();

        domain.RegisterCLRMethodRedirection(toJson, redirection);
        domain.RegisterBinding(typeof(Log));
        domain.RegisterBinding(typeof(Log));

        Assert.True(domain.IsRedirected(toJson));
        Assert.Same(redirection, domain.MethodRedirections[toJson]);
        Assert.False(domain.IsRedirected(typeof(Log).GetMethod(nameof(Log.Info))!));
        Assert.True(domain.IsBound(typeof(Log)));
        // Binding the same type twice still counts once.
        Assert.Single(domain.Bindings);
    }

    private sealed class EnumeratorAdaptor : CrossBindingAdaptor
    {
        public override Type BaseCLRType => typeof(IEnumerator);

        public override Type AdaptorType => typeof(EnumeratorAdaptor);
    }
}
