using Switchyard.Game.Editor;

namespace Switchyard.Tests.Editor;

/// <summary>Small sound drafts the editor tests start from.</summary>
internal static class EditorBoards
{
    /// <summary>One train on a straight fixed rail in the bottom-left corner heading up, its target on a straight in the top-left corner.</summary>
    public static LevelDraft OneTrain(int rows, int columns)
    {
        var d = LevelDraft.New(rows, columns);
        d.Apply(EditorTool.Rail, 0);
        d.Apply(EditorTool.Rail, 0);
        d.Apply(EditorTool.Train, 0);
        var top = (rows - 1) * columns;
        d.Apply(EditorTool.Rail, top);
        d.Apply(EditorTool.Target, top);
        return d;
    }
}
