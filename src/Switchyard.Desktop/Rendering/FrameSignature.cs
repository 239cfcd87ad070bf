using System.Numerics;
using Switchyard.Engine;
using EColor = Switchyard.Engine.Color;
using EImage = Switchyard.Engine.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// A fingerprint of everything a frame would draw: the camera, every visible renderer, burst and world
/// label, and every UI element with its rectangle and look. Two frames with the same fingerprint draw the
/// same picture, so the second one need not be drawn at all: the frame target still holds it. It walks the
/// scene and the canvases with the renderers' own walks, so it meets what they draw under the conditions
/// they draw it; what a renderer comes to read of a component must be added here too (the window tests
/// compare frames drawn and frames kept). Allocates nothing.
/// </summary>
internal static class FrameSignature
{
    public static ulong Of(Runtime runtime)
    {
        var h = new Fingerprint();
        h.Add(runtime.Screen.Width);
        h.Add(runtime.Screen.Height);
        if (runtime.MainCamera is { } cam)
        {
            h.Add(cam.Transform.Position);
            h.Add(cam.Transform.Rotation);
            h.Add(cam.FieldOfView);
            h.Add(cam.Background);
            WorldRenderer.Walk(runtime, ref h);
        }
        UiRenderer.Walk(runtime, ref h);
        return h.Value;
    }

    /// <summary>A 64-bit running hash (FNV-1a over 32-bit words, mixed at the end) of what the walks meet.</summary>
    private struct Fingerprint() : WorldRenderer.IVisitor, UiRenderer.IVisitor
    {
        private ulong value = 14695981039346656037UL;

        public void Renderer(MeshRenderer mr)
        {
            Add(1);
            Add(mr.Mesh);
            Add(mr.Color);
            Add(mr.Transparent ? 1 : 0);
            Add(mr.Transform.LocalToWorld);
        }

        public void Burst(ParticleBurst burst)
        {
            if (!WorldRenderer.Flying(burst))
            {
                return;
            }
            Add(2);
            Add(burst.Progress);
            Add(burst.Count);
            Add(burst.Duration);
            Add(burst.Color);
            Add(burst.Transform.Position);
        }

        public void Label(WorldLabel label)
        {
            Add(3);
            Add(label.Text);
            Add(label.Color);
            Add(label.Size);
            Add(label.Transform.Position + label.Offset);
        }

        public void Toggle(Toggle toggle, Rectangle r, UiRenderer.Look look)
        {
            Add(4);
            Add(r, look);
            Add(toggle.IsOn ? 1 : 0);
        }

        public void Image(EImage image, Rectangle r, UiRenderer.Look look)
        {
            Add(5);
            Add(r, look);
            Add((int)image.Shape);
            Add(image.Color);
            Add(image.Roundness);
            Add(image.Icon);
        }

        public void Label(Label label, Rectangle r, float scale, UiRenderer.Look look)
        {
            Add(6);
            Add(r, look);
            Add(scale);
            Add(label.Text);
            Add(label.Color);
            Add(label.FontSize);
            Add((int)label.Align);
        }

        private void Add(Rectangle r, UiRenderer.Look look)
        {
            Add(new Vector4(r.X, r.Y, r.Width, r.Height));
            Add(new Vector3(look.Shade, look.Grey, look.Alpha));
        }

        public readonly ulong Value
        {
            get
            {
                var v = value;
                v ^= v >> 33;
                v *= 0xff51afd7ed558ccdUL;
                v ^= v >> 33;
                return v;
            }
        }

        public void Add(int v) => value = (value ^ (uint)v) * 1099511628211UL;

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(string s)
        {
            Add(s.Length);
            foreach (var c in s)
            {
                Add(c);
            }
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Vector4 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
            Add(v.W);
        }

        public void Add(Quaternion q) => Add(new Vector4(q.X, q.Y, q.Z, q.W));

        public void Add(EColor c) => Add(new Vector4(c.R, c.G, c.B, c.A));

        public void Add(in Matrix4x4 m)
        {
            Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
            Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
            Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
            Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
        }
    }
}
