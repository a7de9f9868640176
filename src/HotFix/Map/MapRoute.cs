using System.Numerics;

namespace HotFix_Project;

/// <summary>
/// A route of the shop's map as a polyline in street units: positions by distance walked, the closest point to a
/// position, and a detour that joins the route from anywhere. Immutable; pure logic.
/// </summary>
public sealed class MapRoute
{
    private readonly Vector2[] points;
    private readonly float[] reached;

    public MapRoute(string name, IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0)
        {
            throw new ArgumentException("a route needs at least one point", nameof(points));
        }

        Name = name;
        this.points = [.. points];
        reached = new float[this.points.Length];
        for (var i = 1; i < this.points.Length; i++)
        {
            reached[i] = reached[i - 1] + Vector2.Distance(this.points[i - 1], this.points[i]);
        }
    }

    public string Name { get; }

    /// <summary>The length of the whole route.</summary>
    public float Length => reached[^1];

    public IReadOnlyList<Vector2> Points => points;

    public Vector2 Start => points[0];

    public Vector2 End => points[^1];

    /// <summary>The position <paramref name="distance"/> along the route, clamped to its ends.</summary>
    public Vector2 Sample(float distance) => Sample(distance, out _);

    /// <summary>The position <paramref name="distance"/> along the route and the unit direction of travel there (zero on a one-point route).</summary>
    public Vector2 Sample(float distance, out Vector2 direction)
    {
        direction = Vector2.Zero;
        if (points.Length == 1)
        {
            return points[0];
        }

        var segment = Segment(Math.Clamp(distance, 0f, Length));
        var from = points[segment];
        var to = points[segment + 1];
        var span = reached[segment + 1] - reached[segment];
        if (span > 0f)
        {
            direction = (to - from) / span;
        }

        var along = Math.Clamp(distance - reached[segment], 0f, span);
        return from + (direction * along);
    }

    /// <summary>The distance along the route of the route's point closest to <paramref name="position"/>.</summary>
    public float Nearest(Vector2 position) => Closest(position).Distance;

    /// <summary>A route from <paramref name="position"/> straight to the closest point of this route, then along it to its end.</summary>
    public MapRoute Entering(Vector2 position)
    {
        var (join, at) = Closest(position);
        var joined = new List<Vector2> { position };
        if (at != position)
        {
            joined.Add(at);
        }

        for (var i = 0; i < points.Length; i++)
        {
            if (reached[i] > join && points[i] != joined[^1])
            {
                joined.Add(points[i]);
            }
        }

        return new MapRoute(Name, joined);
    }

    private (float Distance, Vector2 Point) Closest(Vector2 position)
    {
        if (points.Length == 1)
        {
            return (0f, points[0]);
        }

        var best = (Distance: 0f, Point: points[0]);
        var bestSquared = float.MaxValue;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var from = points[i];
            var delta = points[i + 1] - from;
            var lengthSquared = delta.LengthSquared();
            var t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(position - from, delta) / lengthSquared, 0f, 1f) : 0f;
            var point = t >= 1f ? points[i + 1] : from + (delta * t);
            var squared = Vector2.DistanceSquared(position, point);
            if (squared < bestSquared)
            {
                bestSquared = squared;
                best = (reached[i] + ((reached[i + 1] - reached[i]) * t), point);
            }
        }

        return best;
    }

    private int Segment(float distance)
    {
        var index = Array.BinarySearch(reached, distance);
        if (index < 0)
        {
            index = ~index - 1;
        }

        return Math.Clamp(index, 0, points.Length - 2);
    }
}
