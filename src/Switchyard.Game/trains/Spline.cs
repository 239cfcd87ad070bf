using Switchyard.Engine;

namespace Switchyard.Game.Trains;

/// <summary>A node of a <see cref="Spline"/>: a point the spline passes through.</summary>
public sealed class SplineNode : Component;

/// <summary>A path through node objects placed under it; it keeps the nodes in the order of its children.</summary>
public sealed class Spline : Component
{
    /// <summary>The nodes, as last rebuilt.</summary>
    public List<SplineNode> nodes = new();

    /// <summary>Rebuilds the node list from the node objects under the spline.</summary>
    public void RebuildNodes()
    {
        nodes.Clear();
        foreach (var child in Transform.Children)
        {
            var n = child.SceneObject.GetComponent<SplineNode>();
            if (n is not null)
            {
                nodes.Add(n);
            }
        }
    }
}
