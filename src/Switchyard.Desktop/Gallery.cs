/*
 * Builds a scene in code that shows the art for inspection: Register files Build with the
 * runtime's scenes under SceneName, and Build fills the Runtime it is given. It places the camera,
 * then a grid of the models in MeshShapes.All with their labels, then a canvas with the icons of
 * Icons.Names, their captions and sample buttons and toggles. Both name lists are read when the
 * scene is built, so a new model or icon gets a place without a change here. Widget makes the
 * children of the canvas.
 */
using System.Numerics;
using Switchyard.Desktop.Rendering;
using Switchyard.Engine;
using EColor = Switchyard.Engine.Color;

namespace Switchyard.Desktop;

/// <summary>
/// A scene of every model and icon the window draws, named, with the widget states side by side: for
/// checking the art at a glance (--gallery).
/// </summary>
internal static class Gallery
{
    public const string SceneName = "Gallery";

    private static readonly EColor Ink = EColor.Rgb(40, 46, 60);

    public static void Register(Runtime runtime) => runtime.Scenes.Register(SceneName, Build);

    private static void Build(Runtime rt)
    {
        var camObj = new SceneObject(rt, "Main Camera");
        var cam = camObj.AddComponent<Engine.Camera>();
        cam.Background = EColor.Rgb(138, 196, 120);
        cam.FieldOfView = 40;
        // x = 1.5 is the middle of the four model columns, which stand at x = 0 to 3; another
        // column count would move that middle.
        camObj.Transform.Position = new Vector3(1.5f, 10.5f, -2.6f);
        camObj.Transform.EulerAngles = new Vector3(70, 0, 0);

        var names = MeshShapes.All.Keys.ToArray();
        const int columns = 4;
        for (var i = 0; i < names.Length; i++)
        {
            // Integer division gives the row, and each row is 1.25 lower in z: model 5 is in
            // column 1 of row 1, at x = 1, z = 4.2 - 1.25 = 2.95. The label goes 0.55 lower still,
            // less than the row step, so it falls short of the next row.
            var at = new Vector3(i % columns, 0, 4.2f - i / columns * 1.25f);
            var obj = new SceneObject(rt, names[i]);
            obj.Transform.Position = at;
            // Turned a little, so the side faces and the mirror of the models show.
            obj.Transform.EulerAngles = new Vector3(0, 20, 0);
            var mr = obj.AddComponent<MeshRenderer>();
            mr.Mesh = names[i];
            mr.Color = names[i].StartsWith("train", StringComparison.Ordinal) ? EColor.Rgb(66, 133, 214) : EColor.Rgb(214, 190, 150);
            var label = new SceneObject(rt, names[i] + ".label");
            label.Transform.Position = at + new Vector3(0, 0.1f, -0.55f);
            var text = label.AddComponent<WorldLabel>();
            text.Text = names[i];
            text.Size = 0.16f;
        }

        var canvasObj = new SceneObject(rt, "GalleryCanvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>();
        for (var i = 0; i < Icons.Names.Length; i++)
        {
            // Nine to a row: icon 10 is in column 1 of row 1, at x = 40 + 57 = 97, y = 150 - 78 =
            // 72. A caption is 56 wide, one less than the column step, so neighbours in a row do
            // not overlap.
            var x = 40 + (i % 9) * 57;
            var y = 150 - (i / 9) * 78;
            var icon = Widget(rt, canvasObj, "icon." + Icons.Names[i], new Vector2(x, y), new Vector2(46, 46));
            var img = icon.AddComponent<Image>();
            img.Shape = ImageShape.Icon;
            img.Icon = Icons.Names[i];
            img.Color = Ink;
            var caption = Widget(rt, canvasObj, "caption." + Icons.Names[i], new Vector2(x, y - 34), new Vector2(56, 18));
            var label = caption.AddComponent<Label>();
            label.Text = Icons.Names[i];
            label.FontSize = 12;
            label.Color = Ink;
        }
        var states = new[] { ("normal", true), ("disabled", false) };
        for (var i = 0; i < states.Length; i++)
        {
            var button = Widget(rt, canvasObj, "button." + states[i].Item1, new Vector2(80 + i * 140, 230), new Vector2(120, 56));
            button.AddComponent<Image>().Color = EColor.Rgb(76, 186, 96);
            button.AddComponent<Button>().Interactable = states[i].Item2;
            var label = button.AddComponent<Label>();
            label.Text = states[i].Item1;
            label.FontSize = 24;
            var toggle = Widget(rt, canvasObj, "toggle." + i, new Vector2(360 + i * 120, 230), new Vector2(100, 52));
            // The toggles differ in on and off, not in Interactable: the first is on, the second
            // off.
            toggle.AddComponent<Toggle>().IsOn = i == 0;
        }
    }

    private static SceneObject Widget(Runtime rt, SceneObject canvas, string name, Vector2 bottomLeftPosition, Vector2 size)
    {
        var obj = new SceneObject(rt, name);
        obj.Transform.SetParent(canvas.Transform, false);
        obj.AddComponent<UiRect>().Place(Vector2.Zero, bottomLeftPosition, size);
        return obj;
    }
}
