using System.Numerics;
using Switchyard.Engine;
using EColor = Switchyard.Engine.Color;
using EImage = Switchyard.Engine.Image;

namespace Switchyard.Desktop.Rendering;

/// <summary>
/// A fingerprint of everything a frame would draw: the camera, every visible renderer, burst and world
/// label, and every UI element as the renderers read them. Two frames with the same fingerprint draw the
/// same picture, so the second one need not be drawn at all: the frame target still holds it. It reads
/// what <see cref="WorldRenderer"/> and <see cref="UiRenderer"/> read, under the same conditions; what one
/// of them comes to read must be added here too (the window tests compare frames drawn and frames kept).
/// Allocates nothing.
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
            World(runtime, ref h);
        }
        var canvases = runtime.Ui.SortedCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            h.Add(canvases[i].Scale);
            Ui(canvases[i].Transform, ref h);
        }
        return h.Value;
    }

    private static void World(Runtime runtime, ref Fingerprint h)
    {
        var objects = runtime.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }
            var comps = obj.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case MeshRenderer { Enabled: true } mr:
                        h.Add(1);
                        h.Add(mr.Mesh);
                        h.Add(mr.Color);
                        h.Add(mr.Transparent ? 1 : 0);
                        h.Add(mr.Transform.LocalToWorld);
                        break;
                    case ParticleBurst { Enabled: true } burst:
                        // A burst is drawn only while it flies; one that has landed draws nothing, however its clock runs.
                        var progress = burst.Progress;
                        if (progress >= 0 && progress < 1 && burst.Count > 0)
                        {
                            h.Add(2);
                            h.Add(progress);
                            h.Add(burst.Count);
                            h.Add(burst.Duration);
                            h.Add(burst.Color);
                            h.Add(burst.Transform.Position);
                        }
                        break;
                    case WorldLabel { Enabled: true } label when label.Text.Length > 0:
                        h.Add(3);
                        h.Add(label.Text);
                        h.Add(label.Color);
                        h.Add(label.Size);
                        h.Add(label.Transform.Position + label.Offset);
                        break;
                }
            }
        }
    }

    private static void Ui(Transform t, ref Fingerprint h)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        if (obj.GetComponent<UiRect>() is { Enabled: true } rect)
        {
            h.Add(4);
            if (obj.GetComponent<Selectable>() is { Enabled: true } selectable)
            {
                h.Add(selectable.Interactable ? 1 : 0);
                h.Add(selectable.IsPressed ? 1 : 0);
            }
            var (x, y, w, hh) = rect.ScreenRect();
            h.Add(new Vector4(x, y, w, hh));
            if (obj.GetComponent<Selectable>() is Toggle { Enabled: true } toggle)
            {
                h.Add(toggle.IsOn ? 5 : 6);
            }
            else if (obj.GetComponent<EImage>() is { Enabled: true } image)
            {
                h.Add(7);
                h.Add((int)image.Shape);
                h.Add(image.Color);
                h.Add(image.Roundness);
                h.Add(image.Icon);
            }
            if (obj.GetComponent<Label>() is { Enabled: true } label && label.Text.Length > 0)
            {
                h.Add(8);
                h.Add(label.Text);
                h.Add(label.Color);
                h.Add(label.FontSize);
                h.Add((int)label.Align);
            }
        }
        var children = t.Children;
        h.Add(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            Ui(children[i], ref h);
        }
    }

    /// <summary>A 64-bit running hash (FNV-1a over 32-bit words, mixed at the end).</summary>
    private struct Fingerprint()
    {
        private ulong value = 14695981039346656037UL;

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
