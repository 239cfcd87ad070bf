using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Game.Scenes;

/// <summary>
/// The shape mark of each train, by its number (a circle, a square, a triangle, a diamond, a plus): white on
/// its car's roof and in its colour at the middle of its target, so that a train and its target pair up by
/// shape and number as well as by colour.
/// </summary>
public static class TrainMarks
{
    /// <summary>The mark of the train at a place in the level's list (0 for train 1).</summary>
    public static string Of(int index) => MeshNames.TrainMarks[((index % MeshNames.TrainMarks.Count) + MeshNames.TrainMarks.Count) % MeshNames.TrainMarks.Count];

    /// <summary>
    /// Where the mark lies on a car, measured from the train's object (which does not turn with the car): on
    /// the roof, toward the bottom of the screen whichever way the car faces, clear of the number floating
    /// above the middle.
    /// </summary>
    private static readonly Vector3 OnRoof = new(0, 0.848f, -0.11f);

    /// <summary>Puts the train's mark on the roof of its car (or changes the one there).</summary>
    public static MeshRenderer OnCar(Transform train, int index)
    {
        var mark = Mark(train, "Mark", OnRoof);
        mark.SceneObject.Transform.LocalScale = new Vector3(0.9f, 1f, 0.9f);
        mark.Mesh = Of(index);
        mark.Color = Color.White;
        return mark;
    }

    /// <summary>Puts the train's mark at the middle of its target marker, in the train's colour.</summary>
    public static MeshRenderer OnTarget(SceneObject marker, int index, Color colour)
    {
        var mark = Mark(marker.Transform, "Mark", new Vector3(0, 0.03f, 0));
        mark.Mesh = Of(index);
        mark.Color = colour;
        mark.SceneObject.Transform.LocalScale = new Vector3(1.3f, 1f, 1.3f);
        return mark;
    }

    private static MeshRenderer Mark(Transform parent, string name, Vector3 at)
    {
        var obj = parent.Find(name)?.SceneObject;
        if (obj is null)
        {
            obj = new SceneObject(parent.SceneObject.Runtime, name);
            obj.Transform.SetParent(parent, false);
            obj.Transform.LocalPosition = at;
        }
        return obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
    }
}
