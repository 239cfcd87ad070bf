using System.Numerics;

namespace Switchyard.Engine;

/// <summary>Draws a mesh that the window knows by name, with the object's transform and a colour.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The model drawn when none is named: a unit cube.</summary>
    public const string DefaultMesh = "cube";

    /// <summary>Name of the mesh in the window's mesh library ("cube", "rail.straight", ...).</summary>
    public string Mesh { get; set; } = DefaultMesh;

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn after the opaque meshes, blended.</summary>
    public bool Transparent { get; set; }
}

/// <summary>A text shown at the object's place in the world, facing the screen.</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Text height in world units.</summary>
    public float Size { get; set; } = 0.3f;

    /// <summary>Offset from the object's position, in world units.</summary>
    public Vector3 Offset { get; set; }
}

/// <summary>A one-shot burst of particles that plays when its object is switched on; with reduced motion it never flies.</summary>
public sealed class ParticleBurst : Component
{
    public Color Color { get; set; } = new(1f, 0.85f, 0.2f);
    public float Duration { get; set; } = 1.2f;
    public int Count { get; set; } = 24;

    /// <summary>Game time when the burst last started.</summary>
    public double StartedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Progress of the burst, 0 to 1, or more once it is over.</summary>
    public float Progress => (float)((Runtime.TimeNow.Time - StartedAt) / Duration);

    protected internal override void Awake() => Play();

    /// <summary>Starts the burst again.</summary>
    public void Play() => StartedAt = Runtime.Display.ReducedMotion ? double.NegativeInfinity : Runtime.TimeNow.Time;

    protected internal override void Update(GameTime time)
    {
        // Drawn from the clock alone: while it flies, every frame moves it.
        if (Progress is >= 0 and < 1 && Count > 0)
        {
            Runtime.WakeNextFrame();
        }
    }
}
