/*
 * Exercises widget members that look up or change engine components: binding a canvas to the main
 * camera, switching off an animator, fetching a body or sprite renderer, and raising an event on a
 * trigger contact. Each test builds its scene objects by hand. Where the result depends on
 * start-up or physics, Host must run frames before the check, while the animator and getter tests
 * read the result at once.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Widgets;

/// <summary>The widget members that rest on cameras, animators, bodies, sprite renderers and 2D trigger contacts.</summary>
public sealed class EngineComponentMemberTests : UIFixture
{
    [Fact]
    public void AttachToMainCameraPointsItsCanvasAtTheMainCameraAtStart()
    {
        // Camera.Main is not assigned at this point, so the tag is what identifies this camera.
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var canvasObject = new SceneObject("WorldCanvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvasObject.AddComponent<AttachToMainCamera>();
        // An object without a canvas must get through start-up with no error logged and the
        // component still enabled.
        var bare = new SceneObject("NoCanvas").AddComponent<AttachToMainCamera>();
        Assert.Null(canvas.WorldCamera);

        Host.RunFrame();
        Assert.Same(main, canvas.WorldCamera);
        Assert.DoesNotContain(Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(nameof(AttachToMainCamera), StringComparison.Ordinal));
        Assert.True(bare.IsActiveAndEnabled);

        // Only at start: a later main camera is not followed.
        Camera.Main = new SceneObject("Other").AddComponent<Camera>();
        Host.RunFrames(2);
        Assert.Same(main, canvas.WorldCamera);
    }

    /// <summary>
    /// Without an animator the call changes nothing, even when a reset is asked for. With one, the
    /// animator is disabled in both cases and scaleOne decides only whether the scale becomes one.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void DisableAniResetsScaleOnlyWhenThereIsAnAnimator(bool hasAnimator, bool scaleOne)
    {
        var obj = new SceneObject("Animated");
        obj.Transform.LocalScale = new Vector3(0.5f, 2f, 3f);
        var animator = hasAnimator ? obj.AddComponent<Animator>() : null;

        obj.Transform.mDisableAni(scaleOne);

        var expected = hasAnimator && scaleOne ? Vector3.One : new Vector3(0.5f, 2f, 3f);
        Assert.Equal(expected, obj.Transform.LocalScale);
        if (animator is not null)
        {
            Assert.False(animator.Enabled);
        }
    }

    [Fact]
    public void ComponentGettersGiveTheObjectsOwnComponentOrNone()
    {
        var obj = new SceneObject("Body");
        var child = new SceneObject("Child");
        // The child carries all three components, so a getter that searched descendants would
        // return one; null shows that only the object itself is examined.
        child.Transform.SetParent(obj.Transform, false);
        child.AddComponent<Rigidbody>();
        child.AddComponent<Rigidbody2D>();
        child.AddComponent<SpriteRenderer>();

        Assert.Null(obj.mGetRigidbody());
        Assert.Null(obj.mGetRigidbody2D());
        Assert.Null(obj.mGetSpriteRenderer());

        var body = obj.AddComponent<Rigidbody>();
        var body2D = obj.AddComponent<Rigidbody2D>();
        var sprite = obj.AddComponent<SpriteRenderer>();
        Assert.Same(body, obj.mGetRigidbody());
        Assert.Same(body2D, obj.mGetRigidbody2D());
        Assert.Same(sprite, obj.mGetSpriteRenderer());
    }

    [Fact]
    public void ObjectMoveRaisesItsCollisionEventWhenDraggedIntoATrigger()
    {
        var handle = Rect("Handle", 100, 480, 40, 40, new Vector2(0.5f, 0.5f));
        AddImage(handle);
        var box = handle.SceneObject.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(40, 40);
        var move = handle.SceneObject.AddComponent<ObjectMove>();
        var hits = 0;
        move.OnObjectCollision.AddListener(() => hits++);

        var zone = new SceneObject("Zone").AddComponent<BoxCollider2D>();
        zone.IsTrigger = true;
        zone.Size = new Vector2(60, 60);
        zone.Transform.Position = new Vector3(400, 480, 0);
        Host.RunFrame();
        Assert.Same(box, move.BoxCollider);

        // The zone spans x from 370 to 430 and the handle reaches 20 either side of its centre, so
        // they touch once the centre passes 350. In steps of 30 that happens at 370, just before
        // the end.
        Drag(new Vector2(100, 480), new Vector2(400, 480), steps: 10);
        Host.RunFrames(5);

        Assert.Equal(new Vector3(400, 480, 0), handle.Position);
        // The handle stays inside the zone for the last step and five more frames, yet the event
        // fires once: it marks entry, not continued overlap.
        Assert.Equal(1, hits);

        // Leaving and coming back is a new contact.
        Drag(new Vector2(400, 480), new Vector2(100, 480));
        Drag(new Vector2(100, 480), new Vector2(400, 480));
        Host.RunFrames(2);
        Assert.Equal(2, hits);
    }
}
