namespace Engine.Scripting;

/// <summary>A binder for the value type <typeparamref name="T"/>; derive from it or use it as is.</summary>
public class ValueTypeBinder<T> : ValueTypeBinder
    where T : struct
{
    public override Type ValueType => typeof(T);
}
