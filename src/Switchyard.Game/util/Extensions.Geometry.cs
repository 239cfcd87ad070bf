using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Game.Util;

public static partial class Extensions
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The point at a distance from the transform, in the direction of an angle in the x–y plane (0° along +x).</summary>
    public static Vector3 GetPointRotate(this Transform transform, float degrees, float distance)
    {
        var theta = degrees * DegToRad;
        return transform.Position + new Vector3(MathF.Cos(theta), MathF.Sin(theta), 0f) * distance;
    }

    /// <summary>A random point in the x–y plane (z 0) at a random distance between the two radii from the point's x and y.</summary>
    public static Vector3 GetRandomPointAround(this Vector3 point, float minRadius, float maxRadius) =>
        point.GetRandomPointAround(minRadius, maxRadius, Random.Shared);

    /// <summary>The same as the other overload, drawing from a given generator.</summary>
    public static Vector3 GetRandomPointAround(this Vector3 point, float minRadius, float maxRadius, Random random)
    {
        var u = NormalizedOrZero(RandomInsideUnitBall(random));
        var r = minRadius + (maxRadius - minRadius) * random.NextSingle();
        // u is a unit vector in space, so its x–y part is at most 1 long and the offset at most r.
        return new Vector3(point.X + u.X * r, point.Y + u.Y * r, 0f);
    }

    /// <summary>Turns the transform about the world's +z so that its up axis points at the point in the x–y plane.</summary>
    public static void FaceUpAxisToPoint(this Transform transform, Vector3 endPoint)
    {
        var d = NormalizedOrZero(endPoint - transform.Position);
        var angle = MathF.Atan2(d.Y, d.X) * RadToDeg - 90f;
        transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * DegToRad);
    }

    /// <summary>Sets the transform's world angles to (0, 0, a), a being the signed angle from +x to the point about +z.</summary>
    public static void FaceRightAxisToPoint(this Transform transform, Vector3 endPoint)
    {
        var d = endPoint - transform.Position;
        var a = UnsignedAngle(Vector3.UnitX, d);
        if (Vector3.Cross(Vector3.UnitX, d).Z < 0f)
        {
            a = -a;
        }
        transform.EulerAngles = new Vector3(0f, 0f, a);
    }

    /// <summary>
    /// The point on the horizontal plane at height <paramref name="planeY"/> that the main camera shows under the
    /// rectangle's pivot: where a world object must stand to appear at that UI element.
    /// </summary>
    public static Vector3 GetWorldPosition(this UiRect rect, float planeY = 0f)
    {
        var runtime = rect.Runtime;
        var camera = runtime.MainCamera
            ?? throw new InvalidOperationException($"UI rectangle '{rect.SceneObject.Name}' has no world position: no main camera is live.");
        var (x, y, w, h) = rect.ScreenRect();
        var pivot = new Vector2(x + w * rect.Pivot.X, y + h * (1f - rect.Pivot.Y));
        var ray = camera.ScreenPointToRay(pivot, runtime.Screen);
        var t = MathF.Abs(ray.Direction.Y) < 1e-6f ? float.NaN : (planeY - ray.Origin.Y) / ray.Direction.Y;
        if (!(t >= 0f))
        {
            throw new InvalidOperationException(
                $"UI rectangle '{rect.SceneObject.Name}' has no world position: the camera does not see the plane y = {planeY} under it.");
        }
        var p = ray.At(t);
        // Land exactly on the plane rather than a rounding error above or below it.
        return new Vector3(p.X, planeY, p.Z);
    }

    /// <summary>Shrinks the object's UI rectangle to nothing; an object without one is left alone.</summary>
    public static void SetRectSizeZero(this SceneObject obj) => ResizeRect(obj, static _ => Vector2.Zero);

    /// <summary>Width 0, height kept.</summary>
    public static void SetRectSizeXZero(this SceneObject obj) => ResizeRect(obj, static s => new Vector2(0f, s.Y));

    /// <summary>Width kept, height 0.</summary>
    public static void SetRectSizeYZero(this SceneObject obj) => ResizeRect(obj, static s => new Vector2(s.X, 0f));

    /// <summary>Height made equal to the width.</summary>
    public static void SetRectSizeByX(this SceneObject obj) => ResizeRect(obj, static s => new Vector2(s.X, s.X));

    /// <summary>Width made equal to the height.</summary>
    public static void SetRectSizeByY(this SceneObject obj) => ResizeRect(obj, static s => new Vector2(s.Y, s.Y));

    private static void ResizeRect(SceneObject obj, Func<Vector2, Vector2> resize)
    {
        var rect = obj.GetComponent<UiRect>();
        if (rect is null)
        {
            return;
        }
        // The drawn size is the anchors' span plus the size delta; solving for the delta makes stretched rectangles obey too.
        var size = rect.CanvasRect().size;
        var span = size - rect.SizeDelta;
        rect.SizeDelta = resize(size) - span;
    }

    private static Vector3 RandomInsideUnitBall(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    private static Vector3 NormalizedOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        var denominator = Math.Sqrt((double)from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15)
        {
            return 0f;
        }
        var cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1.0, 1.0);
        return (float)(Math.Acos(cos) * (180.0 / Math.PI));
    }
}
