/*
 * Checks the transform maths and hierarchy: Euler angles, local and world conversion, reparenting,
 * sibling order, lookup by name or path, and change tracking. Each test builds its own small
 * hierarchy, sets values on one side (local or world) and reads the other side back. Vectors are
 * compared by distance through AssertClose, since the values pass through floating-point
 * rotations. The Child helper attaches without keeping the world pose, so a new child simply keeps
 * its local values.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests : CoreTest
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The X angles stay away from 90 and 270 degrees, where yaw and roll merge and the same
    /// rotation has many readings. The 350 case shows that angles are read back in the 0 to 360
    /// range, not as -10.
    /// </summary>
    public static TheoryData<Vector3> EulerCases => new()
    {
        new Vector3(0, 0, 0),
        new Vector3(30, 0, 0),
        new Vector3(0, 45, 0),
        new Vector3(0, 0, 60),
        new Vector3(10, 20, 30),
        new Vector3(80, 200, 300),
        new Vector3(350, 10, 170),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerDegreesRoundTrip(Vector3 euler)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = euler;

        AssertClose(euler, t.LocalEulerAngles);
    }

    [Fact]
    public void EulerAnglesApplyZThenXThenY()
    {
        var t = new SceneObject("t").Transform;
        // This pair tells the order apart. Yaw first would turn forward to +X, and a pitch about X
        // would then leave it there; pitch first gives (0, -1, 0), as expected below.
        t.EulerAngles = new Vector3(90, 90, 0);

        // Pitching +X by 90 turns forward (+Z) to down (-Y); yaw about Y then leaves it pointing down.
        AssertClose(new Vector3(0, -1, 0), t.Forward);

        t.EulerAngles = new Vector3(0, 90, 0);
        AssertClose(new Vector3(1, 0, 0), t.Forward);
        // A roll of 90 about Z carries +X to +Y, so Right is the axis that shows it.
        t.EulerAngles = new Vector3(0, 0, 90);
        AssertClose(new Vector3(0, 1, 0), t.Right);
    }

    [Fact]
    public void WorldAndLocalRoundTripThroughAParentChain()
    {
        var root = new SceneObject("root").Transform;
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalEulerAngles = new Vector3(0, 90, 0);
        root.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(root, false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale 2 then yaw 90 maps local +X to world -Z.
        AssertClose(new Vector3(10, 0, -2), child.Position);
        AssertClose(child.Position, root.TransformPoint(child.LocalPosition));
        AssertClose(child.LocalPosition, root.InverseTransformPoint(child.Position));
        // The child's own scale is 1, so its world scale is just the parent's 2.
        AssertClose(new Vector3(2, 2, 2), child.LossyScale);

        // Relative to the root this is (0, 4, 0). Yaw does not affect Y, and dividing by the scale
        // of 2 gives the local (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        AssertClose(new Vector3(0, 2, 0), child.LocalPosition);

        // To face the world axes under a parent yawed by 90, the child needs a local yaw of -90,
        // which reads back as 270.
        child.Rotation = Quaternion.Identity;
        AssertClose(new Vector3(0, 270, 0), child.LocalEulerAngles);
        AssertClose(Vector3.Zero, child.EulerAngles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentKeepsWorldPoseOrLocalValues(bool worldPositionStays)
    {
        // The parent differs from the origin in position, rotation and scale, so keeping the world
        // pose and keeping the local values give clearly different results.
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(5, 5, 5);
        parent.EulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = new SceneObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.EulerAngles = new Vector3(0, 30, 0);

        child.SetParent(parent, worldPositionStays);

        Assert.Same(parent, child.Parent);
        if (worldPositionStays)
        {
            AssertClose(new Vector3(1, 2, 3), child.Position);
            AssertClose(new Vector3(0, 30, 0), child.EulerAngles);
        }
        else
        {
            AssertClose(new Vector3(1, 2, 3), child.LocalPosition);
            AssertClose(new Vector3(0, 30, 0), child.LocalEulerAngles);
        }

        // Whichever way it was attached, detaching with the world position kept must not move it.
        // With no parent, the object is listed among the roots of the active scene.
        var position = child.Position;
        child.SetParent(null, true);
        AssertClose(position, child.Position);
        Assert.Contains(child.SceneObject, SceneManager.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void SiblingOrderAndFindByNameOrPath()
    {
        var root = new SceneObject("root").Transform;
        var a = Child(root, "a");
        var b = Child(root, "b");
        var c = Child(root, "c");
        var deep = Child(Child(b, "x"), "y");
        deep.SceneObject.SetActive(false);

        Assert.Equal(3, root.ChildCount);
        // Starting from a, b, c, the three steps give c, a, b, then c, b, a, then c, a, b. The
        // index 99 is past the end and is clamped to the last place, so b reads back as 2.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        b.SetSiblingIndex(99);
        Assert.Equal(["c", "a", "b"], root.GetChildren().Select(t => t.Name));
        Assert.Equal(2, b.SiblingIndex);
        Assert.Same(root.GetChild(0), c);

        Assert.Same(b, root.Find("b"));
        // A search from a transform goes through to an inactive object, unlike the global search
        // further down.
        Assert.Same(deep, root.Find("b/x/y"));
        // A bare name is matched against direct children; "x" sits one level deeper under b, so it
        // needs its path.
        Assert.Null(root.Find("x"));
        Assert.Null(root.Find("b/nope"));

        // The global search skips inactive objects and accepts a path from a root.
        Assert.Same(b.SceneObject, SceneObject.Find("root/b"));
        Assert.Same(b.SceneObject, SceneObject.Find("b"));
        Assert.Null(SceneObject.Find("y"));
        Assert.Null(SceneObject.Find("root/b/x/y"));
    }

    [Fact]
    public void CyclicParentingIsRefusedAndDetachChildrenKeepsWorldPositions()
    {
        var root = new SceneObject("root").Transform;
        root.Position = new Vector3(3, 0, 0);
        var child = Child(root, "child");
        child.LocalPosition = new Vector3(1, 0, 0);

        // The child already hangs under the root, so accepting this would close a loop. The call
        // leaves the parent as it was and logs the refusal instead of throwing.
        root.SetParent(child);
        Assert.Null(root.Parent);
        Assert.True(Logs.Contains("SetParent refused"));

        root.DetachChildren();
        Assert.Equal(0, root.ChildCount);
        // Root at 3 plus local 1 gives world 4, which has to survive losing the parent.
        AssertClose(new Vector3(4, 0, 0), child.Position);
    }

    [Fact]
    public void VersionChangesWithLocalValuesAndChildren()
    {
        var root = new SceneObject("root").Transform;
        var version = root.Version;
        root.LocalPosition = Vector3.One;
        // Arguments are evaluated from left to right, so the old version is compared with the new
        // one, and the variable then holds the new value for the next check.
        Assert.NotEqual(version, version = root.Version);
        // Gaining a child counts as a change of the parent, although none of its own local values
        // moved.
        Child(root, "c");
        Assert.NotEqual(version, root.Version);
    }

    [Fact]
    public void ObjectsCanBeMadeWithADerivedTransform()
    {
        var obj = SceneObject.Create<MarkedTransform>("ui");
        Assert.IsType<MarkedTransform>(obj.Transform);
        Assert.Same(obj.Transform, obj.GetComponent<Transform>());
        obj.Transform.LocalPosition = Vector3.One;
        // One assignment gives exactly one notification, and creating the object gave none.
        Assert.Equal(1, ((MarkedTransform)obj.Transform).Changes);
        // The type passed to the constructor must be a transform, which Idle is not. The next line
        // shows that an object cannot be given a second transform either.
        Assert.Throws<ArgumentException>(() => new SceneObject("bad", typeof(Idle)));
        Assert.Throws<ArgumentException>(() => obj.AddComponent<MarkedTransform>());
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        return t;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The limit is 1e-4 times 100, so 0.01 in the unit compared, whether length or degrees.
        Assert.True(
            Vector3.Distance(expected, actual) < Tolerance * 100,
            $"expected {expected}, got {actual}");
    }

    private sealed class MarkedTransform : Transform
    {
        public int Changes { get; private set; }

        protected override void OnTransformChanged() => Changes++;
    }
}
