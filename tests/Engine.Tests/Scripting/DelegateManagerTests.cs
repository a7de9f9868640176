/*
 * Tests how a script domain's DelegateManager registers delegate signatures and converts one
 * delegate type into another. Scripts hand out plain Action and Func delegates; a convertor
 * registered for a target type wraps them into types such as IntEvent. xUnit creates the class
 * anew for each test, so each starts with a domain from NewDomain and unloads it in Dispose.
 */
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class DelegateManagerTests : IDisposable
{
    private readonly ScriptDomain domain = ScriptFixtureImage.NewDomain();

    /// <summary>
    /// Has the signature of Action&lt;int&gt; but is a separate type, so a cast between the two
    /// fails and a new delegate must wrap Invoke.
    /// </summary>
    public delegate void IntEvent(int value);

    public delegate bool TextPredicate(string text);

    public void Dispose() => domain.Unload();

    [Fact]
    public void RegisteringASignatureAgainIsHarmless()
    {
        var manager = domain.DelegateManager;

        manager.RegisterMethodDelegate<int>();
        manager.RegisterMethodDelegate<int>();
        manager.RegisterMethodDelegate<string, string>();
        manager.RegisterFunctionDelegate<string, bool>();
        manager.RegisterFunctionDelegate<string, bool>();
        manager.RegisterFunctionDelegate<int>();

        // Sorting by the number of type arguments, 0, 1 and 2, makes the comparison independent of
        // the collection's order. Plain Action is present although this test never registers it.
        Assert.Equal([typeof(Action), typeof(Action<int>), typeof(Action<string, string>)], manager.MethodDelegates.OrderBy(t => t.GetGenericArguments().Length));
        // The last type argument is the result, so the entries are Func<string, bool> and
        // Func<int>; the repeated call adds none.
        Assert.Equal(2, manager.FunctionDelegates.Count);
        Assert.True(manager.IsRegistered(typeof(Func<string, bool>)));
        Assert.False(manager.IsRegistered(typeof(Func<string, int>)));
        Assert.False(manager.IsRegistered(typeof(Action<float>)));
    }

    [Fact]
    public void AHotFixDelegateConvertsIntoARegisteredSpecificType()
    {
        var manager = domain.DelegateManager;
        manager.RegisterDelegateConvertor<IntEvent>(d => new IntEvent(((Action<int>)d).Invoke));
        manager.RegisterDelegateConvertor<TextPredicate>(d => new TextPredicate(((Func<string, bool>)d).Invoke));
        var received = new List<int>();
        var recorder = (Delegate)domain.Invoke("HotFix_Project.EngineUser", "Recorder", null, received)!;
        var startsWithA = (Delegate)domain.Invoke("HotFix_Project.EngineUser", "StartsWithA", null)!;

        // The call runs from IntEvent through the wrapped Action<int> into the script, which adds
        // 7 to the list passed to Recorder.
        manager.ConvertTo<IntEvent>(recorder)(7);
        var predicate = (TextPredicate)manager.ConvertTo(typeof(TextPredicate), startsWithA);

        Assert.Equal([7], received);
        Assert.True(predicate("Alibi"));
        Assert.False(predicate("Butler"));
        Assert.True(manager.HasConvertor(typeof(IntEvent)));
        // TextPredicate was never registered as a signature; having a convertor is enough to count
        // as registered.
        Assert.True(manager.IsRegistered(typeof(TextPredicate)));
    }

    [Fact]
    public void ASourceOfTheTargetTypeComesBackUnchanged()
    {
        IntEvent handler = _ => { };

        // No convertor exists for IntEvent here, so getting the same instance back shows that a
        // source already of the target type needs none.
        Assert.Same(handler, domain.DelegateManager.ConvertTo<IntEvent>(handler));
    }

    [Fact]
    public void AnUnregisteredTargetTypeThrowsNamingItOrAnswersFalse()
    {
        Action<int> source = _ => { };

        var e = Assert.Throws<InvalidOperationException>(() => domain.DelegateManager.ConvertTo<IntEvent>(source));
        Assert.Contains(typeof(IntEvent).FullName!, e.Message);
        // The same missing convertor gives false and a null result here, where ConvertTo throws.
        Assert.False(domain.DelegateManager.TryConvertTo(typeof(IntEvent), source, out var converted));
        Assert.Null(converted);
    }

    [Fact]
    public void RegisteringAConvertorAgainReplacesIt()
    {
        var manager = domain.DelegateManager;
        var calls = new List<string>();
        manager.RegisterDelegateConvertor<IntEvent>(d => { calls.Add("first"); return new IntEvent(((Action<int>)d).Invoke); });
        manager.RegisterDelegateConvertor<IntEvent>(d => { calls.Add("second"); return new IntEvent(((Action<int>)d).Invoke); });

        Assert.True(manager.TryConvertTo(typeof(IntEvent), (Action<int>)(_ => { }), out var converted));

        Assert.IsType<IntEvent>(converted);
        // Convertors are kept by target type, so only the later one runs and a single entry
        // remains.
        Assert.Equal(["second"], calls);
        Assert.Single(manager.ConvertorTypes);
    }

    [Fact]
    public void MisfittingSourcesAndConvertorsFailClearly()
    {
        var manager = domain.DelegateManager;
        manager.RegisterDelegateConvertor<IntEvent>(d => new IntEvent(((Action<int>)d).Invoke));
        // Returns its source unchanged, a Func<string, bool> and not a TextPredicate, so the
        // manager has to check what a convertor gives back.
        manager.RegisterDelegateConvertor<TextPredicate>(d => d);

        // The source does not fit the convertor's cast to Action<int>, and this surfaces as an
        // ArgumentException, not an InvalidCastException. The last case asks for string, which is
        // no delegate type at all.
        Assert.Throws<ArgumentException>(() => manager.ConvertTo<IntEvent>((Action<string>)(_ => { })));
        Assert.Throws<InvalidOperationException>(() => manager.ConvertTo<TextPredicate>((Func<string, bool>)(_ => true)));
        Assert.Throws<ArgumentException>(() => manager.ConvertTo(typeof(string), (Action)(() => { })));
    }
}
