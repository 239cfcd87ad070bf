/*
 * Each fixed step covers part of the gap to the target's position plus the offset, then turns to
 * face the target itself.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Game.Trains;

/// <summary>Makes its object follow a target smoothly and keep looking at it.</summary>
public sealed class CameraController : Component
{
    public Transform? target;
    public float smoothSpeed = 0.125f;
    public Vector3 offset;

    protected override void FixedUpdate(GameTime time)
    {
        if (target is null)
        {
            return;
        }
        var desired = target.Position + offset;
        // Clamping to 1 prevents overshoot; speed 0.125 with delta 0.02 gives 0.0025.
        var t = Math.Clamp(smoothSpeed * time.Delta, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p + (desired - p) * t;
        Transform.LookAt(target.Position, Vector3.UnitY);
    }
}
