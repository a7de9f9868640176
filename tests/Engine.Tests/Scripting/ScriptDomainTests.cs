/*
 * Exercises a script domain that has the compiled fixture loaded: finding types and methods,
 * calling them, creating instances and passing exceptions back. A test usually takes a type from
 * the domain, a method handle from the type, and runs it either through domain.Invoke or through
 * the handle's own Invoke0, Invoke1, Invoke2 or CreateDelegate. The by-name overload of Invoke
 * does the lookup itself and is expected to agree with the handle path. Every case gets its own
 * domain, which Dispose unloads.
 */
using System.Reflection;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ScriptDomainTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so static state in the loaded code doesn't carry
    /// over from one case to the next.
    /// </summary>
    private readonly ScriptDomain domain = ScriptFixtureImage.NewDomain();

    public void Dispose() => domain.Unload();

    [Fact]
    public void LoadedTypesHoldEveryHotFixTypeByFullName()
    {
        Assert.Contains("HotFix_Project.Core", domain.LoadedTypes.Keys);
        Assert.Contains("HotFix_Project.Outer+Inner", domain.LoadedTypes.Keys);
        Assert.Equal("Core", domain.GetType("HotFix_Project.Core")!.Name);
        Assert.Null(domain.GetType("HotFix_Project.Missing"));
        // Engine.Log exists in the host, yet the lookup gives null: a type the loaded code can
        // merely reference isn't one of the domain's own.
        Assert.Null(domain.GetType("Engine.Log"));
    }

    /// <summary>
    /// Both name and count must match, and names are case-sensitive: "addone" finds nothing where
    /// "AddOne" with one parameter does.
    /// </summary>
    [Theory]
    [InlineData("AddOne", 1, true)]
    [InlineData("Add", 2, true)]
    [InlineData("LogicSecondUpdate", 0, true)]
    [InlineData("AddOne", 0, false)]
    [InlineData("AddOne", 2, false)]
    [InlineData("Missing", 1, false)]
    [InlineData("addone", 1, false)]
    public void MethodsAreFoundByNameAndParameterCount(string name, int count, bool exists)
    {
        var method = domain.GetType("HotFix_Project.Core")!.GetMethod(name, count);

        Assert.Equal(exists, method is not null);
        if (method is not null)
        {
            Assert.Equal(count, method.ParameterCount);
            Assert.True(method.IsStatic);
        }
    }

    [Fact]
    public void RepeatedLookupsShareOneHandleAndInvoker()
    {
        var core = domain.GetType("HotFix_Project.Core")!;

        // Compared by reference, so a caller may keep a handle and still hold the same object a
        // later lookup returns.
        Assert.Same(core.GetMethod("AddOne", 1), core.GetMethod("AddOne", 1));
        Assert.Same(core, domain.GetType("HotFix_Project.Core"));
    }

    [Fact]
    public void OverloadsOfOneCountResolveToTheFirstDeclaredOrByParameterTypes()
    {
        var core = domain.GetType("HotFix_Project.Core")!;

        // Pick has several one-parameter overloads. A count alone selects the int one, explicit
        // types select the string one, and a type that no overload declares gives null instead of
        // the nearest match.
        Assert.Equal("int 4", domain.Invoke(core.GetMethod("Pick", 1)!, null, 4));
        Assert.Equal("string x", domain.Invoke(core.GetMethod("Pick", [typeof(string)])!, null, "x"));
        Assert.Null(core.GetMethod("Pick", [typeof(double)]));
    }

    /// <summary>
    /// Arguments are converted to the parameter type before the call: a short is widened, the long
    /// 41 is narrowed to int, and the 3 given to Half comes back as 1.5. An int also serves for an
    /// enum, so 6 is Saturday and the next day is Sunday.
    /// </summary>
    public static TheoryData<string, object?[], object?> StaticCalls => new()
    {
        { "AddOne", [41], 42 },
        { "AddOne", [(short)41], 42 },
        { "AddOne", [41L], 42 },
        { "Add", [2, 3], 5 },
        { "Join", ["a", "b", "c"], "abc" },
        { "Half", [3], 1.5 },
        { "Describe", [null], "none" },
        { "Describe", [7], "7" },
        { "NextDay", [DayOfWeek.Monday], DayOfWeek.Tuesday },
        { "NextDay", [6], DayOfWeek.Sunday },
    };

    [Theory]
    [MemberData(nameof(StaticCalls))]
    public void InvokeReturnsTheBoxedResultAndConvertsNumericArguments(string name, object?[] args, object? expected)
    {
        var method = domain.GetType("HotFix_Project.Core")!.GetMethod(name, args.Length)!;

        Assert.Equal(expected, domain.Invoke(method, null, args));
        // The same call by name must give the same result as the call through the handle.
        Assert.Equal(expected, domain.Invoke("HotFix_Project.Core", name, null, args));
    }

    [Fact]
    public void ArrayFreeAndTypedPathsGiveTheSameResults()
    {
        var core = domain.GetType("HotFix_Project.Core")!;
        var addOne = core.GetMethod("AddOne", 1)!;

        Assert.Equal(6, addOne.Invoke1(null, 5));
        Assert.Equal(7, core.GetMethod("Add", 2)!.Invoke2(null, 3, 4));
        Assert.Equal(9, addOne.CreateDelegate<Func<int, int>>()(8));
        // A typed delegate has to match the method's signature; unlike boxed arguments, a string
        // parameter is refused when the delegate is made, not when it is called.
        Assert.Throws<ArgumentException>(() => addOne.CreateDelegate<Func<string, int>>());

        // Clears the running totals first, so the sums checked below come from this test's calls
        // alone.
        domain.Invoke("HotFix_Project.Core", "Reset", null);
        var update = core.GetMethod("LogicUpdate", 1)!;
        // A void method yields null from the boxed paths.
        Assert.Null(update.Invoke1(null, 0.25f));
        update.CreateDelegate<Action<float>>()(0.5f);
        Assert.Null(core.GetMethod("LogicSecondUpdate", 0)!.Invoke0(null));
        // 0.25 from the boxed call plus 0.5 from the delegate gives 0.75, which binary floats hold
        // exactly, so plain equality works. It also shows that both paths reach the same static
        // state.
        Assert.Equal(0.75f, domain.Invoke("HotFix_Project.Core", "get_TotalTime", null));
        Assert.Equal(1, domain.Invoke("HotFix_Project.Core", "get_SecondTicks", null));
    }

    [Fact]
    public void BadArgumentsFailWithClearExceptions()
    {
        var addOne = domain.GetType("HotFix_Project.Core")!.GetMethod("AddOne", 1)!;

        var wrongType = Assert.Throws<ArgumentException>(() => domain.Invoke(addOne, null, "five"));
        // The message names the type that was actually passed, which is what a script author needs
        // to find the bad call.
        Assert.Contains("System.String", wrongType.Message);
        // The null here is the instance, so this call passes no arguments to a method that takes
        // one.
        Assert.Throws<TargetParameterCountException>(() => domain.Invoke(addOne, null));
        Assert.Throws<TargetParameterCountException>(() => domain.Invoke(addOne, null, 1, 2));
        // The fixed-count entry points check the count as well, not just the array-based one.
        Assert.Throws<TargetParameterCountException>(() => addOne.Invoke2(null, 1, 2));
    }

    [Fact]
    public void ByRefParametersGoThroughReflectionAndWriteBack()
    {
        var method = domain.GetType("HotFix_Project.Core")!.GetMethod("TryDouble", 2)!;
        // Kept in a local because the out value is written back into this same array: slot 1
        // starts as null and holds 42 after doubling 21.
        object?[] args = [21, null];

        Assert.Equal(true, domain.Invoke(method, null, args));
        Assert.Equal(42, args[1]);
    }

    /// <summary>
    /// By name, a wrong argument count is the same as a missing method: AddOne with two arguments
    /// gives null, whereas the same mistake through a handle throws TargetParameterCountException.
    /// </summary>
    [Theory]
    [InlineData("HotFix_Project.Missing", "AddOne", 1)]
    [InlineData("HotFix_Project.Core", "Missing", 1)]
    [InlineData("HotFix_Project.Core", "AddOne", 2)]
    public void InvokeByNameDoesNothingWhenTypeOrMethodIsMissing(string type, string method, int argCount)
    {
        var args = Enumerable.Repeat<object?>(1, argCount).ToArray();

        Assert.Null(domain.Invoke(type, method, null, args));
    }

    [Fact]
    public void InstancesComeFromTheirConstructorsAndRunInstanceMethods()
    {
        var counterType = domain.GetType("HotFix_Project.Counter")!;
        var counter = domain.Instantiate("HotFix_Project.Counter")!;
        var increment = counterType.GetMethod("Increment", 0)!;

        // The count lives in the instance, so the second call gives 2, while a counter constructed
        // with 5 gives 6.
        Assert.Equal(1, domain.Invoke(increment, counter));
        Assert.Equal(2, domain.Invoke(increment, counter));
        Assert.Equal(6, domain.Invoke(increment, domain.Instantiate("HotFix_Project.Counter", [5])));

        domain.Invoke(counterType.GetMethod("Init", 3)!, counter, new object(), counter, "table-3");
        Assert.Equal("table-3", domain.Invoke("HotFix_Project.Counter", "get_Param", counter));
        Assert.Equal(0, domain.Invoke("HotFix_Project.Point", "Sum", domain.Instantiate("HotFix_Project.Point")));
    }

    [Fact]
    public void InheritedAndVirtualMethodsDispatchOnTheInstance()
    {
        var fancy = domain.Instantiate("HotFix_Project.FancyCounter")!;

        // Looks Increment up on the derived type, so inherited methods must be found there too.
        Assert.Equal(1, domain.Invoke("HotFix_Project.FancyCounter", "Increment", fancy));
        // The handle comes from the base type but the override runs, because dispatch follows the
        // instance.
        Assert.Equal("fancy", domain.Invoke(domain.GetType("HotFix_Project.Counter")!.GetMethod("Kind", 0)!, fancy));
    }

    [Fact]
    public void InstanceMethodsRejectAMissingOrForeignInstance()
    {
        var increment = domain.GetType("HotFix_Project.Counter")!.GetMethod("Increment", 0)!;

        // Assert.Throws wants the exact exception type, so a null instance and an instance of the
        // wrong class must stay distinguishable although one exception derives from the other.
        Assert.Throws<ArgumentNullException>(() => domain.Invoke(increment, null));
        Assert.Throws<ArgumentException>(() => domain.Invoke(increment, "not a counter"));
    }

    /// <summary>
    /// A known type without a fitting constructor throws, while an unknown type gives null, as the
    /// next test shows. The last row asks Counter for a two-argument constructor.
    /// </summary>
    [Theory]
    [InlineData("HotFix_Project.AbstractThing", 0)]
    [InlineData("HotFix_Project.Core", 0)]
    [InlineData("HotFix_Project.Counter", 2)]
    public void InstantiateThrowsWhenTheTypeHasNoSuchConstructor(string type, int argCount)
    {
        var args = Enumerable.Repeat<object?>(1, argCount).ToArray();

        Assert.Throws<MissingMethodException>(() => domain.Instantiate(type, args));
    }

    [Fact]
    public void InstantiateGivesNoneForAMissingType() => Assert.Null(domain.Instantiate("HotFix_Project.Missing"));

    [Fact]
    public void HotFixExceptionsReachTheCallerUnwrappedWithTheHotFixStackTrace()
    {
        var fail = domain.GetType("HotFix_Project.Thrower")!.GetMethod("Fail", 1)!;

        // Three ways to reach the same method; none may wrap the exception, since a
        // TargetInvocationException would fail the exact type check below.
        var calls = new Func<object?>[]
        {
            () => domain.Invoke(fail, null, "boom"),
            () => fail.Invoke1(null, "boom"),
            () => domain.Invoke("HotFix_Project.Thrower", "Fail", null, "boom"),
        };
        foreach (var call in calls)
        {
            var e = Assert.Throws<InvalidOperationException>(call);
            Assert.Equal("boom", e.Message);
            // Deeper is the frame that throws and Fail the one that called it. Both must remain,
            // so the exception can't be rethrown in a way that resets its trace.
            Assert.Contains("HotFix_Project.Thrower.Deeper", e.StackTrace);
            Assert.Contains("HotFix_Project.Thrower.Fail", e.StackTrace);
            // File and line are present because NewDomain loads the symbols by default.
            Assert.Matches(@"Thrower\.cs:line \d+", e.StackTrace);
        }

        Assert.Throws<NotSupportedException>(() => domain.Instantiate("HotFix_Project.ThrowingConstructor"));
    }

    [Fact]
    public void HotFixCodeSharesTheHostsEngineAndLibraryTypes()
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);

        // Type identity is the point: if the domain loaded a second copy of the engine, this would
        // be a different Type, and messages logged by the script would miss the sink set above.
        Assert.Same(typeof(Log), domain.Invoke("HotFix_Project.EngineUser", "LogType", null));
        domain.Invoke("HotFix_Project.EngineUser", "LogInfo", null, "from hot-fix");
        Assert.True(sink.Contains("from hot-fix"));
        // Passes a host object into the loaded code, which only works when both sides agree on its
        // type.
        Assert.Equal(1, domain.Invoke("HotFix_Project.EngineUser", "CountIn", null, sink, "from hot-fix"));
        Assert.Same(typeof(Newtonsoft.Json.JsonConvert), domain.Invoke("HotFix_Project.EngineUser", "JsonType", null));
        Assert.Equal("[1,2]", domain.Invoke("HotFix_Project.EngineUser", "ToJson", null, new[] { 1, 2 }));
    }
}
