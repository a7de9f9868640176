using System.Numerics;

namespace Engine;

/// <summary>
/// 2D settings and trigger contacts. Once per fixed step (at the first enabled collider's fixed update of that step,
/// so on the positions the previous step and frame left), every pair of enabled colliders on different objects of
/// which at least one is a trigger is tested for overlap of their world bounds (touching edges do not count). A new
/// overlap calls <see cref="ITriggerHandler2D.OnTriggerEnter2D"/>, a continuing one
/// <see cref="ITriggerHandler2D.OnTriggerStay2D"/>, an ended one <see cref="ITriggerHandler2D.OnTriggerExit2D"/>,
/// on the handlers of both objects; disabling or destroying a collider ends its contacts at once. No rigidbody is
/// needed for contacts, and overlapping solid colliders are neither reported nor separated. Main thread only.
/// </summary>
public static class Physics2D
{
    private static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    /// <summary>Acceleration applied to every <see cref="Rigidbody2D"/>, times its gravity scale.</summary>
    public static Vector2 Gravity
    {
        get => State.Gravity;
        set => State.Gravity = value;
    }

    /// <summary>Number of pairs in contact after the last check.</summary>
    public static int ContactCount => State.Contacts.Count;

    internal static void Register(Collider2D collider)
    {
        if (collider.ContactId == 0)
        {
            collider.ContactId = ++State.NextId;
        }

        State.Colliders.Add(collider);
    }

    internal static void Unregister(Collider2D collider)
    {
        State.Colliders.Remove(collider);
        List<(Collider2D A, Collider2D B)>? ended = null;
        foreach (var pair in State.Contacts.Values)
        {
            if (pair.A == collider || pair.B == collider)
            {
                (ended ??= []).Add(pair);
            }
        }

        if (ended is null)
        {
            return;
        }

        foreach (var pair in ended)
        {
            State.Contacts.Remove(KeyOf(pair.A, pair.B));
            Deliver(pair.A, pair.B, 2);
            Deliver(pair.B, pair.A, 2);
        }
    }

    internal static void StepIfDue()
    {
        if (Time.FixedTime == State.LastStep)
        {
            return;
        }

        State.LastStep = Time.FixedTime;
        Step();
    }

    private static void Step()
    {
        var now = new Dictionary<(int, int), (Collider2D A, Collider2D B)>();
        var bounds = State.Colliders.Select(c => c.WorldBounds).ToArray();
        for (var i = 0; i < State.Colliders.Count; i++)
        {
            for (var j = i + 1; j < State.Colliders.Count; j++)
            {
                var a = State.Colliders[i];
                var b = State.Colliders[j];
                if ((a.IsTrigger || b.IsTrigger) && a.SceneObject != b.SceneObject && Overlap(bounds[i], bounds[j]))
                {
                    now[KeyOf(a, b)] = (a, b);
                }
            }
        }

        State.Events.Clear();
        foreach (var (key, pair) in now)
        {
            var kind = State.Contacts.ContainsKey(key) ? 1 : 0;
            State.Events.Add((pair.A, pair.B, kind));
            State.Events.Add((pair.B, pair.A, kind));
        }

        foreach (var (key, pair) in State.Contacts)
        {
            if (!now.ContainsKey(key))
            {
                State.Events.Add((pair.A, pair.B, 2));
                State.Events.Add((pair.B, pair.A, 2));
            }
        }

        State.Contacts = now;
        var events = State.Events.ToArray();
        foreach (var (self, other, kind) in events)
        {
            // A handler may have switched a collider off; its exit has then been sent already.
            if (kind != 2 && !(self.IsActiveAndEnabled && other.IsActiveAndEnabled))
            {
                continue;
            }

            Deliver(self, other, kind);
        }
    }

    private static void Deliver(Collider2D self, Collider2D other, int kind)
    {
        if (self.IsDestroyed)
        {
            return;
        }

        foreach (var handler in self.SceneObject.GetComponents<ITriggerHandler2D>())
        {
            if (handler is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case 0:
                        handler.OnTriggerEnter2D(other);
                        break;
                    case 1:
                        handler.OnTriggerStay2D(other);
                        break;
                    default:
                        handler.OnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception exception)
            {
                Scripting.GameCallback.Report(exception, "Physics2D trigger on " + self.SceneObject.Name);
            }
        }
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static (int, int) KeyOf(Collider2D a, Collider2D b) =>
        a.ContactId < b.ContactId ? (a.ContactId, b.ContactId) : (b.ContactId, a.ContactId);


    private static World State => EngineContext.Current.State<World>();

    /// <summary>A host's colliders, contacts and gravity.</summary>
    private sealed class World
    {
        public readonly List<Collider2D> Colliders = [];
        public readonly List<(Collider2D Self, Collider2D Other, int Kind)> Events = [];
        public Dictionary<(int, int), (Collider2D A, Collider2D B)> Contacts = [];
        public double LastStep = double.NaN;
        public int NextId;
        public Vector2 Gravity = DefaultGravity;
    }
}
