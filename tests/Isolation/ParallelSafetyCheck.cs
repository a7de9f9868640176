using System.Reflection;
using Xunit;

namespace Isolation;

/// <summary>
/// Each test assembly derives one class from this: it fails when the assembly does not put its classes into the
/// shared-state collections, or when a class that runs beside them reaches state the serial tests share.
/// </summary>
public abstract class ParallelSafetyCheck
{
    [Fact]
    public void ClassesThatRunBesideTheSerialOnesReachNoSharedState()
    {
        var assembly = GetType().Assembly;
        var behaviour = assembly.GetCustomAttributesData().SingleOrDefault(a => a.AttributeType == typeof(CollectionBehaviorAttribute));
        if (behaviour?.ConstructorArguments.FirstOrDefault().Value as string != SharedStateCollectionFactory.TypeName)
        {
            throw new InvalidOperationException(assembly.GetName().Name + " does not name " + SharedStateCollectionFactory.TypeName + " in its CollectionBehavior, so its classes run in parallel unchecked");
        }

        var breaches = SharedStateSweep.Breaches(assembly);
        if (breaches.Count > 0)
        {
            throw new InvalidOperationException("Mark these classes serial (drop [ParallelSafe] or their own [Collection]) or keep them off the shared state:\n" + string.Join("\n", breaches));
        }
    }
}
