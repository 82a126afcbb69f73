using System.Globalization;
using System.Numerics;
using Klotski;

namespace Brisvane.Gameplay;

/// <summary>A pair of 32-bit floats: a position or a drag step on the play field, y up.</summary>
public readonly record struct GridVector(float x, float y)
{
    public static readonly GridVector zero = new(0f, 0f);

    /// <summary>Length of the vector.</summary>
    public float magnitude => MathF.Sqrt((x * x) + (y * y));

    /// <summary>The vector scaled to length 1; zero stays zero.</summary>
    public GridVector normalized
    {
        get
        {
            var m = magnitude;
            return m > 0f ? new GridVector(x / m, y / m) : zero;
        }
    }

    public static GridVector operator +(GridVector a, GridVector b) => new(a.x + b.x, a.y + b.y);

    public static GridVector operator -(GridVector a, GridVector b) => new(a.x - b.x, a.y - b.y);

    public static GridVector operator -(GridVector a) => new(-a.x, -a.y);

    public static GridVector operator *(GridVector a, float k) => new(a.x * k, a.y * k);

    public static GridVector operator /(GridVector a, float k) => new(a.x / k, a.y / k);

    public static implicit operator Vector2(GridVector v) => new(v.x, v.y);

    public static implicit operator GridVector(Vector2 v) => new(v.X, v.Y);

    public static implicit operator GridVector(GridPoint p) => new(p.x, p.y);

    /// <summary>The distance between two points.</summary>
    public static float Distance(GridVector a, GridVector b) => (a - b).magnitude;

    /// <summary>The point as a 3D position with the given z.</summary>
    public Vector3 ToVector3(float z = 0f) => new(x, y, z);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:0.###}, {1:0.###})", x, y);
}
