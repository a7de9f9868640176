using System.Numerics;

namespace HotFix_Project;

/// <summary>Someone on the street: walks along a route towards a target distance at its own speed. Pure logic.</summary>
public sealed class StreetWalker
{
    public StreetWalker(int id, int look, MapRoute route, float speed, bool stroller = false)
    {
        Id = id;
        Look = look;
        Route = route;
        Speed = speed;
        IsStroller = stroller;
        Target = route.Length;
        Position = route.Start;
    }

    /// <summary>The customer's id; strollers count down from -1 so the two never meet.</summary>
    public int Id { get; }

    public int Look { get; }

    public float Speed { get; }

    /// <summary>A passer-by, not a customer of the shop.</summary>
    public bool IsStroller { get; }

    public MapRoute Route { get; private set; }

    public float Distance { get; private set; }

    /// <summary>How far along the route the walker means to go; clamped to the route.</summary>
    public float Target { get; set; }

    public Vector2 Position { get; private set; }

    public bool Moving { get; private set; }

    /// <summary>The last horizontal heading: true while walking (or last walked) to the left.</summary>
    public bool FacingLeft { get; private set; }

    /// <summary>Seconds spent walking, for the step animation.</summary>
    public float WalkTime { get; private set; }

    /// <summary>Going into the shop (true) or away from it (false) once out of the queue; none while still a guest or a stroller.</summary>
    public bool? GoingIn { get; private set; }

    /// <summary>A waiting customer close to giving up (the street shows it, so the player can still seat them).</summary>
    public bool Impatient { get; internal set; }

    /// <summary>At the end of the route with nothing left to walk.</summary>
    public bool AtEnd => Distance >= Route.Length - 0.01f && Target >= Route.Length;

    /// <summary>Walks the rest of <paramref name="route"/> from where the walker stands (joining it at its closest point).</summary>
    public void Switch(MapRoute route, bool goingIn)
    {
        Route = route.Entering(Position);
        Distance = 0f;
        Target = Route.Length;
        GoingIn = goingIn;
        Impatient = false;
    }

    /// <summary>Heads for the end of the current route (the door on the arrival route).</summary>
    public void GoIn()
    {
        Target = Route.Length;
        GoingIn = true;
        Impatient = false;
    }

    public void Step(float deltaTime)
    {
        var target = Math.Clamp(Target, 0f, Route.Length);
        var gap = target - Distance;
        var step = Speed * deltaTime;
        Moving = MathF.Abs(gap) > 0.01f && step > 0f;
        if (!Moving)
        {
            return;
        }

        Distance = MathF.Abs(gap) <= step ? target : Distance + (MathF.Sign(gap) * step);
        var before = Position;
        Position = Route.Sample(Distance);
        if (MathF.Abs(Position.X - before.X) > 0.001f)
        {
            FacingLeft = Position.X < before.X;
        }

        WalkTime += deltaTime;
    }
}
