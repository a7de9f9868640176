namespace Engine.Tweening;

/// <summary>A tween event handler without parameters (start, update, step complete, complete, kill).</summary>
public delegate void TweenCallback();

/// <summary>A tween event handler that receives a value, e.g. the current value of a virtual float tween.</summary>
public delegate void TweenCallback<in T>(T value);

/// <summary>Reads the current value of the property a tween animates; called once, when the tween starts.</summary>
public delegate T TweenGetter<out T>();

/// <summary>Writes the animated value back to its property; called on every tween update.</summary>
public delegate void TweenSetter<in T>(T value);
