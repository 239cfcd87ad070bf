using System.Numerics;

namespace Switchyard.Engine;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's +z, with +y up on screen and +x to the right.
/// Screen coordinates are pixels from the top-left corner of the window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    public float NearClip { get; set; } = 0.05f;

    public float FarClip { get; set; } = 200f;

    /// <summary>The camera that draws the world and casts the pointer's rays.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Background colour (RGBA).</summary>
    public Color Background { get; set; } = new(0.62f, 0.80f, 0.66f, 1f);

    /// <summary>Projects a world point; z of the result is the distance along the view axis (negative behind the camera).</summary>
    public Vector3 WorldToScreen(Vector3 world, ScreenSize screen) =>
        Project(world, Transform.Position, Transform.Rotation, FieldOfView, screen);

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, ScreenSize screen) =>
        Unproject(screenPoint, Transform.Position, Transform.Rotation, FieldOfView, screen);

    /// <summary>Projection maths of a camera pose, kept free of components for tests and tools.</summary>
    public static Vector3 Project(Vector3 world, Vector3 camPos, Quaternion camRot, float fovDeg, ScreenSize screen)
    {
        var d = world - camPos;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var xc = Vector3.Dot(d, right);
        var yc = Vector3.Dot(d, up);
        var zc = Vector3.Dot(d, fwd);
        var f = 1f / MathF.Tan(fovDeg * MathF.PI / 360f);
        var halfH = screen.Height * 0.5f;
        var halfW = screen.Width * 0.5f;
        var z = MathF.Abs(zc) < 1e-6f ? 1e-6f : zc;
        return new Vector3(halfW + xc / z * f * halfH, halfH - yc / z * f * halfH, zc);
    }

    public static Ray Unproject(Vector2 screenPoint, Vector3 camPos, Quaternion camRot, float fovDeg, ScreenSize screen)
    {
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var f = 1f / MathF.Tan(fovDeg * MathF.PI / 360f);
        var halfH = screen.Height * 0.5f;
        var halfW = screen.Width * 0.5f;
        var xn = (screenPoint.X - halfW) / (f * halfH);
        var yn = (halfH - screenPoint.Y) / (f * halfH);
        var dir = Vector3.Normalize(fwd + right * xn + up * yn);
        return new Ray(camPos, dir);
    }
}

/// <summary>An RGBA colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);

    /// <summary>A colour from 0-255 channels.</summary>
    public static Color Rgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    public Color Scaled(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);
}
