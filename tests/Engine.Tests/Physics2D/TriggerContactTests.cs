/*
 * Steps a headless host frame by frame and checks trigger contacts between 2D boxes and the motion
 * of 2D and 3D bodies. Box creates a named collider, and a ContactLog on the same object records
 * the callbacks in the order they come. Tests place or change objects between calls to the host,
 * then compare the log or the body's state. Expected values count frames as physics steps, so they
 * depend on the frame time set in the constructor.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics2D;

/// <summary>2D box trigger contacts and body integration at a 50 Hz frame and fixed step.</summary>
public sealed class TriggerContactTests : CoreTest
{
    /// <summary>
    /// Matching the frame to the fixed step makes RunFrames(n) give n steps; another value would
    /// change both the logged entries and the computed positions.
    /// </summary>
    public TriggerContactTests() => Host.FrameTime = 0.02f;

    [Fact]
    public void BoxesReportEnterStayAndExitOncePerFixedStep()
    {
        var trigger = Box("Trigger", new Vector2(0, 0), isTrigger: true);
        var mover = Box("Mover", new Vector2(5, 0));
        var onTrigger = trigger.SceneObject.AddComponent<ContactLog>();
        var onMover = mover.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(3);
        Assert.Empty(onTrigger.Entries);

        mover.Transform.Position = new Vector3(0.5f, 0.5f, 0);
        // Three overlapping steps give one enter and two stays. Of the two frames after the mover
        // leaves, the first gives the exit and the second must add nothing.
        Host.RunFrames(3);
        mover.Transform.Position = new Vector3(5, 0, 0);
        Host.RunFrames(2);

        Assert.Equal(["enter Mover", "stay Mover", "stay Mover", "exit Mover"], onTrigger.Entries);
        Assert.Equal(["enter Trigger", "stay Trigger", "stay Trigger", "exit Trigger"], onMover.Entries);
        Assert.Equal(0, Engine.Physics2D.ContactCount);
    }

    [Theory]
    [InlineData(true, false, 0.99f, true)] // one trigger, overlapping
    [InlineData(false, false, 0.5f, false)] // two solid boxes are not reported
    [InlineData(true, true, 1f, false)] // touching edges do not count
    [InlineData(true, true, 1.01f, false)]
    public void ContactNeedsATriggerAndAnOverlap(bool firstIsTrigger, bool secondIsTrigger, float distance, bool expected)
    {
        var a = Box("A", Vector2.Zero, firstIsTrigger);
        // Boxes are 1 × 1 by default, so centres 0.99 apart overlap by 0.01, while at a distance
        // of 1 the edges just touch.
        Box("B", new Vector2(distance, 0), secondIsTrigger);
        var log = a.SceneObject.AddComponent<ContactLog>();
        Host.RunFrames(2);

        Assert.Equal(expected, log.Entries.Contains("enter B"));
    }

    [Fact]
    public void SizeOffsetAndScaleShapeTheWorldBox()
    {
        var box = Box("Box", new Vector2(10, 10));
        box.Size = new Vector2(2, 4);
        box.Offset = new Vector2(1, -1);
        // The negative x scale mirrors the offset but must not turn the size negative. The centre
        // (8, 9) with half size (2, 2) gives corners (6, 7) and (10, 11), so Min stays below Max.
        box.Transform.LocalScale = new Vector3(-2, 1, 1);

        var bounds = box.WorldBounds;

        // Centre (10 + 1 × -2, 10 - 1), size (2 × 2, 4).
        Assert.Equal(new Vector2(6, 7), bounds.Min);
        Assert.Equal(new Vector2(10, 11), bounds.Max);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisablingOrDestroyingAColliderEndsItsContactsAtOnce(bool destroy)
    {
        Box("Trigger", Vector2.Zero, isTrigger: true);
        var watcherBox = Box("Watched", Vector2.Zero);
        var watcher = watcherBox.SceneObject.AddComponent<ContactLog>();
        // The contact has to exist before the trigger goes away, otherwise there would be no exit
        // to report.
        Host.RunFrame();
        Assert.Contains("enter Trigger", watcher.Entries);

        var trigger = SceneObject.Find("Trigger")!.GetComponent<BoxCollider2D>()!;
        if (destroy)
        {
            SceneObject.Destroy(trigger.SceneObject);
        }
        else
        {
            trigger.Enabled = false;
        }

        Host.RunFrame();
        // The handler reads the other object's name, so that name must still be available when the
        // exit follows a Destroy.
        Assert.Equal("exit Trigger", watcher.Entries[^1]);
        Assert.Single(watcher.Entries, e => e == "exit Trigger");
        Assert.Equal(0, Engine.Physics2D.ContactCount);

        // Two more frames would reveal a late stay or a renewed enter from a collider that should
        // be gone.
        Host.RunFrames(2);
        Assert.Equal("exit Trigger", watcher.Entries[^1]);
    }

    [Fact]
    public void HandlersOnDisabledBehavioursAreSkipped()
    {
        Box("Trigger", Vector2.Zero, isTrigger: true);
        var box = Box("Box", Vector2.Zero);
        var log = box.SceneObject.AddComponent<ContactLog>();
        // Disabled before the first frame, so even the enter of these overlapping boxes must go
        // unrecorded.
        log.Enabled = false;
        Host.RunFrames(2);

        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Rigidbody2DFallsUnderScaledGravityAtEachFixedStep()
    {
        var body = new SceneObject("Body").AddComponent<Rigidbody2D>();
        // The depth of 7 is there to show that 2D integration leaves Z alone.
        body.Transform.Position = new Vector3(0, 0, 7);
        body.GravityScale = 2f;
        body.Velocity = new Vector2(1, 0);
        Host.RunFrames(50);

        // Semi-implicit Euler over n = 50 steps of h = 0.02: v = g n h, y = g h² n (n + 1) / 2.
        const float g = -9.81f * 2f;
        Assert.Equal(g, body.Velocity.Y, 3);
        // With g = -19.62 this is -19.62 × 0.0004 × 1275, about -10.006. Velocity is updated
        // before position, hence n + 1 in the formula; the reverse order would give n - 1.
        Assert.Equal(g * 0.02f * 0.02f * 50 * 51 / 2f, body.Transform.Position.Y, 3);
        Assert.Equal(1f, body.Transform.Position.X, 3);
        Assert.Equal(7f, body.Transform.Position.Z);
    }

    [Fact]
    public void RigidbodyAppliesForceOverMassForOneStep()
    {
        var body = new SceneObject("Body").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 4f;
        // Added once, so the force must be cleared after the first step; if it stayed, velocity
        // would reach 5 after ten steps instead of 0.5.
        body.AddForce(new Vector3(0, 0, 100));
        Host.RunFrames(10);

        // 100 / 4 × 0.02 for the first step only, then constant.
        Assert.Equal(0.5f, body.Velocity.Z, 4);
        Assert.Equal(0.5f * 0.02f * 10, body.Transform.Position.Z, 4);
    }

    [Fact]
    public void RigidbodyFallsUnderGravity()
    {
        var body = new SceneObject("Body").AddComponent<Rigidbody>();
        // Nothing is configured, so this also pins the defaults: gravity is on and its strength is
        // -9.81.
        Host.RunFrames(50);

        Assert.Equal(-9.81f, body.Velocity.Y, 3);
        Assert.Equal(-9.81f * 0.02f * 0.02f * 50 * 51 / 2f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void KinematicBodiesAreNotIntegrated()
    {
        var body = new SceneObject("Body").AddComponent<Rigidbody2D>();
        var body3 = new SceneObject("Body3").AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body3.IsKinematic = true;
        // The 2D body must keep this velocity without moving. The 3D body has gravity on by
        // default, so its zero velocity shows that gravity is skipped as well.
        body.Velocity = new Vector2(3, 3);
        Host.RunFrames(10);

        Assert.Equal(Vector3.Zero, body.Transform.Position);
        Assert.Equal(new Vector2(3, 3), body.Velocity);
        Assert.Equal(Vector3.Zero, body3.Transform.Position);
        Assert.Equal(Vector3.Zero, body3.Velocity);
    }

    [Fact]
    public void AFallingBodyEntersATriggerBelowIt()
    {
        var floor = Box("Floor", new Vector2(0, -1), isTrigger: true);
        // The floor spans y from -1.1 to -0.9 and the falling box reaches 0.1 below its centre, so
        // they overlap once that centre drops under -0.8. That happens at step 20, at about
        // -0.824. A step there covers about 0.08, too little to jump past the floor.
        floor.Size = new Vector2(10, 0.2f);
        var falling = Box("Falling", new Vector2(0, 0));
        falling.Size = new Vector2(0.2f, 0.2f);
        falling.SceneObject.AddComponent<Rigidbody2D>();
        var log = floor.SceneObject.AddComponent<ContactLog>();

        Host.RunUntil(() => log.Entries.Count > 0, 100);

        Assert.Equal("enter Falling", log.Entries[0]);
        Assert.InRange(falling.Transform.Position.Y, -1.2f, -0.8f);
    }

    /// <summary>
    /// Position and trigger flag are set before the caller runs a frame, so the first step already
    /// sees the finished box.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 position, bool isTrigger = false)
    {
        var box = new SceneObject(name).AddComponent<BoxCollider2D>();
        box.Transform.Position = new Vector3(position, 0);
        box.IsTrigger = isTrigger;
        return box;
    }

    /// <summary>
    /// Records each callback as "enter", "stay" or "exit" plus the other object's name, so one list
    /// shows both order and count.
    /// </summary>
    private sealed class ContactLog : Behaviour, ITriggerHandler2D
    {
        public List<string> Entries { get; } = [];

        public void OnTriggerEnter2D(Collider2D other) => Entries.Add("enter " + other.SceneObject.Name);

        public void OnTriggerStay2D(Collider2D other) => Entries.Add("stay " + other.SceneObject.Name);

        public void OnTriggerExit2D(Collider2D other) => Entries.Add("exit " + other.SceneObject.Name);
    }
}
