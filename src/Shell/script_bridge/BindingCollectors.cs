/*
 * Prepares a script domain for the game code by filling its registries; nothing is stored here.
 * StartBinding is the way in: it passes the domain to the JSON helper, adds the adaptors and value
 * binders itself, then passes the domain's DelegateManager to three helpers. Those helpers depend
 * on one another by type: the first two list plain argument and result shapes, and the third turns
 * delegates of such shapes into the named types that engine and library calls expect. A new
 * callback type may therefore need an entry in more than one helper. The nested classes carry only
 * type information for the registrations.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Json;
using Engine.Rendering;
using Engine.Scripting;
using Engine.Tweening;
using Engine.UI;
using ListOfObjects = System.Collections.Generic.List<object>;

/// <summary>
/// Registers on a new script domain every delegate signature, convertor, adaptor and binder the game code
/// relies on. The game code runs natively, so objects it creates are plain objects ("hot-fix object" below is
/// <see cref="object"/>); registering again is harmless.
/// </summary>
public static class BindingCollectors
{
    public static void StartBinding(ScriptDomain appdomain)
    {
        RegisterJsonRedirections(appdomain);
        appdomain.RegisterCrossBindingAdaptor(new EnumeratorAdaptor());
        appdomain.RegisterCrossBindingAdaptor(new AsyncStateMachineAdaptor());
        // ValueBinder carries nothing but its type argument, so another struct needs only one more
        // line of this form.
        appdomain.RegisterValueTypeBinder(typeof(Vector3), new ValueBinder<Vector3>());
        appdomain.RegisterValueTypeBinder(typeof(Quaternion), new ValueBinder<Quaternion>());
        appdomain.RegisterValueTypeBinder(typeof(Vector2), new ValueBinder<Vector2>());
        RegisterActions(appdomain.DelegateManager);
        RegisterFunctions(appdomain.DelegateManager);
        RegisterConvertors(appdomain.DelegateManager);
    }

    /// <summary>
    /// Registers signatures that return nothing; the type arguments are the parameters in order, so
    /// &lt;int, RectTransform&gt; stands for a callback taking an int and then a RectTransform.
    /// Several shapes, such as float, Vector2 and TrackEntry, are the ones RegisterConvertors casts
    /// to, so check its lambdas before changing an entry.
    /// </summary>
    private static void RegisterActions(DelegateManager manager)
    {
        manager.RegisterMethodDelegate<object>();
        manager.RegisterMethodDelegate<bool>();
        manager.RegisterMethodDelegate<int, RectTransform>();
        manager.RegisterMethodDelegate<Scene, LoadSceneMode>();
        manager.RegisterMethodDelegate<string>();
        manager.RegisterMethodDelegate<string, string>();
        manager.RegisterMethodDelegate<int>();
        manager.RegisterMethodDelegate<float>();
        manager.RegisterMethodDelegate<BaseEventData>();
        manager.RegisterMethodDelegate<SkeletalAnimation.TrackEntry>();
        manager.RegisterMethodDelegate<Vector2>();
        manager.RegisterMethodDelegate<SceneObject>();
        // The engine's objects that callbacks hand over (behaviours and other components).
        manager.RegisterMethodDelegate<Component>();
        manager.RegisterMethodDelegate<Engine.Content.TextAsset>();
        manager.RegisterMethodDelegate<Texture>();
        manager.RegisterMethodDelegate<bool, double, bool>();
        manager.RegisterMethodDelegate<string, int>();
        manager.RegisterMethodDelegate<int, object>();
    }

    /// <summary>
    /// Registers signatures that return a value; the last type argument is the result. &lt;object,
    /// object, int&gt; takes two objects and returns an int, the shape behind
    /// Comparison&lt;object&gt;, while &lt;int&gt; alone takes nothing and returns an int.
    /// </summary>
    private static void RegisterFunctions(DelegateManager manager)
    {
        manager.RegisterFunctionDelegate<object, bool>();
        manager.RegisterFunctionDelegate<string, bool>();
        manager.RegisterFunctionDelegate<int, Vector2>();
        manager.RegisterFunctionDelegate<int>();
        manager.RegisterFunctionDelegate<Vector3, bool>();
        manager.RegisterFunctionDelegate<Vector3, float>();
        manager.RegisterFunctionDelegate<KeyValuePair<string, object>, bool>();
        manager.RegisterFunctionDelegate<KeyValuePair<string, object>, object>();
        // KeyValuePair is a struct and its type arguments are invariant, so the entries with an
        // object value do not match pairs holding a ListOfObjects; these need entries of their
        // own.
        manager.RegisterFunctionDelegate<KeyValuePair<string, ListOfObjects>, bool>();
        manager.RegisterFunctionDelegate<KeyValuePair<string, ListOfObjects>, ListOfObjects>();
        manager.RegisterFunctionDelegate<object, object, int>();
        manager.RegisterFunctionDelegate<EventTrigger.Entry, bool>();
        manager.RegisterFunctionDelegate<KeyValuePair<string, object>, string>();
        manager.RegisterFunctionDelegate<object, string>();
        manager.RegisterFunctionDelegate<SkeletalAnimation.Skin, bool>();
        manager.RegisterFunctionDelegate<object, int>();
        manager.RegisterFunctionDelegate<KeyValuePair<string, ListOfObjects>, KeyValuePair<string, ListOfObjects>, int>();
        manager.RegisterFunctionDelegate<KeyValuePair<string, bool>, bool>();
        manager.RegisterFunctionDelegate<KeyValuePair<string, bool>, string>();
        manager.RegisterFunctionDelegate<string, string, int>();
        manager.RegisterFunctionDelegate<Vector2>();
    }

    /// <summary>
    /// Maps a delegate of a plain Action or Func shape to the type a caller asks for. Where the
    /// target is itself an Action, the delegate is returned unchanged. Elsewhere a wrapper is
    /// needed, because .NET cannot cast between delegate types even when their signatures match,
    /// such as Func&lt;object, bool&gt; and Predicate&lt;object&gt;.
    /// </summary>
    private static void RegisterConvertors(DelegateManager manager)
    {
        manager.RegisterDelegateConvertor<Action>(d => d);
        manager.RegisterDelegateConvertor<Action<Scene, LoadSceneMode>>(d => d);
        // The cast sits inside the inner lambda, so it runs when the predicate is called, not when
        // it is converted: a delegate of another shape converts quietly and throws
        // InvalidCastException on first use. Each conversion also builds a new wrapper, and two
        // wrappers of one delegate are not equal, so unsubscribing needs the same wrapper that was
        // subscribed. Both points hold for the other wrapping convertors too.
        manager.RegisterDelegateConvertor<Predicate<object>>(d => new Predicate<object>(o => ((Func<object, bool>)d)(o)));
        manager.RegisterDelegateConvertor<TweenCallback>(d => new TweenCallback(() => ((Action)d)()));
        manager.RegisterDelegateConvertor<Action<int>>(d => d);
        manager.RegisterDelegateConvertor<TweenCallback<float>>(d => new TweenCallback<float>(v => ((Action<float>)d)(v)));
        manager.RegisterDelegateConvertor<Predicate<string>>(d => new Predicate<string>(s => ((Func<string, bool>)d)(s)));
        manager.RegisterDelegateConvertor<Comparison<object>>(d => new Comparison<object>((a, b) => ((Func<object, object, int>)d)(a, b)));
        manager.RegisterDelegateConvertor<Action<string>>(d => d);
        manager.RegisterDelegateConvertor<Predicate<EventTrigger.Entry>>(d => new Predicate<EventTrigger.Entry>(e => ((Func<EventTrigger.Entry, bool>)d)(e)));
        manager.RegisterDelegateConvertor<Action<BaseEventData>>(d => d);
        manager.RegisterDelegateConvertor<SkeletalAnimation.AnimationState.TrackEntryDelegate>(d =>
            new SkeletalAnimation.AnimationState.TrackEntryDelegate(e => ((Action<SkeletalAnimation.TrackEntry>)d)(e)));
        manager.RegisterDelegateConvertor<Action<bool>>(d => d);
        manager.RegisterDelegateConvertor<Predicate<SkeletalAnimation.Skin>>(d => new Predicate<SkeletalAnimation.Skin>(s => ((Func<SkeletalAnimation.Skin, bool>)d)(s)));
        // Both arguments are whole pairs, so the game code's function can order by key, by list or
        // by both; its int result passes through unchanged.
        manager.RegisterDelegateConvertor<Comparison<KeyValuePair<string, ListOfObjects>>>(d =>
            new Comparison<KeyValuePair<string, ListOfObjects>>((a, b) =>
                ((Func<KeyValuePair<string, ListOfObjects>, KeyValuePair<string, ListOfObjects>, int>)d)(a, b)));
        manager.RegisterDelegateConvertor<Action<Vector2>>(d => d);
        manager.RegisterDelegateConvertor<Comparison<string>>(d => new Comparison<string>((a, b) => ((Func<string, string, int>)d)(a, b)));
        // A getter and a setter for the same value need opposite shapes: the getter casts to
        // Func<Vector2>, the setter below to Action<Vector2>.
        manager.RegisterDelegateConvertor<TweenGetter<Vector2>>(d => new TweenGetter<Vector2>(() => ((Func<Vector2>)d)()));
        manager.RegisterDelegateConvertor<TweenSetter<Vector2>>(d => new TweenSetter<Vector2>(v => ((Action<Vector2>)d)(v)));
        manager.RegisterDelegateConvertor<TweenSetter<float>>(d => new TweenSetter<float>(v => ((Action<float>)d)(v)));
        manager.RegisterDelegateConvertor<Action<float>>(d => d);
    }

    /// <summary>The mapper's entry points, recorded so a domain lists them; natively they need no rewriting.</summary>
    private static void RegisterJsonRedirections(ScriptDomain domain)
    {
        // The "or" belongs to the name pattern, so the generic test applies to both names. Generic
        // definitions must stay out because reflection cannot invoke a method whose type arguments
        // are still open. GetMethods returns public methods only, and each overload gets its own
        // registration.
        foreach (var method in typeof(JsonMapper).GetMethods().Where(m => m.Name is "ToObject" or "ToJson" && !m.IsGenericMethodDefinition))
        {
            // The handler calls the very method it is registered for, with the instance and
            // arguments it receives, so results stay the same. The loop variable is new on each
            // pass, so each handler keeps its own overload. An exception from the mapper arrives
            // wrapped in TargetInvocationException, as with any reflective call.
            domain.RegisterCLRMethodRedirection(method, (_, instance, args) => method.Invoke(instance, args));
        }
    }

    /// <summary>
    /// Pairs the plain IEnumerator with IEnumerator&lt;object&gt;, which extends it, so an adapted
    /// object still fits wherever the base interface is expected.
    /// </summary>
    private sealed class EnumeratorAdaptor : CrossBindingAdaptor
    {
        public override Type BaseCLRType => typeof(IEnumerator);

        public override Type AdaptorType => typeof(IEnumerator<object>);
    }

    /// <summary>
    /// Names the same interface on both sides, so async state machines keep their own type.
    /// </summary>
    private sealed class AsyncStateMachineAdaptor : CrossBindingAdaptor
    {
        public override Type BaseCLRType => typeof(IAsyncStateMachine);

        public override Type AdaptorType => typeof(IAsyncStateMachine);
    }

    /// <summary>
    /// The struct constraint rejects a reference type at compile time.
    /// </summary>
    private sealed class ValueBinder<T> : ValueTypeBinder
        where T : struct
    {
        public override Type ValueType => typeof(T);
    }
}
