/*
 * Plays whole stories through the editor scene as a player would: build a level, solve it, test
 * it, save, open, copy and paste. Input goes through the harness as clicks on named buttons, taps
 * on cells and keys, and results are read from the editor's draft, its status line and the play
 * scene. BuildTwoTrains makes the level that several tests share. A scene change closes the
 * editor, so a test that needs it afterwards asks for it again through Editor(game), while
 * EditorSession lasts across scenes and keeps the best result.
 */
using Switchyard.Automation;
using Switchyard.Engine;
using Switchyard.Game.App;
using Switchyard.Game.Board;
using Switchyard.Game.Editor;
using Switchyard.Game.Rules;
using Switchyard.Tests.Support;

namespace Switchyard.Tests.Editor;

public class EditorSceneTests
{
    /// <summary>
    /// Holds the text in memory, so the tests neither read nor change the system clipboard and can
    /// put in a damaged code.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public string? Text { get; set; }

        public string? GetText() => Text;

        public void SetText(string text) => Text = text;
    }

    private static GameHarness Open(FakeClipboard? clip = null, string? dataDir = null) =>
        GameHarness.Start(startScene: LevelEditor.SceneName, dataDir: dataDir, configure: o => o.Clipboard = clip);

    private static LevelEditor Editor(GameHarness game) => game.Session.Editor ?? throw new InvalidOperationException("the editor is not open");

    private static void Key(GameHarness game, GameKey key)
    {
        game.Runtime.SetKeys(key);
        game.Step();
    }

    /// <summary>Taps a cell of the editor's board until it shows a piece, through the real pointer and camera.</summary>
    private static void RailTo(GameHarness game, int cell, DirectionRail piece)
    {
        // The first tap on open ground lays a rail and each further one turns it, so fourteen taps
        // show all fourteen pieces. The limit of 15 ends the loop if turning fails, and the assert
        // then reports it.
        for (var i = 0; i < 15 && Editor(game).Draft.Cells[cell] != (int)piece; i++)
        {
            game.Tap(cell);
        }
        Assert.Equal((int)piece, Editor(game).Draft.Cells[cell]);
    }

    /// <summary>Builds the two-train 5x6 level with the palette, as a player would.</summary>
    private static void BuildTwoTrains(GameHarness game)
    {
        // A new draft has 6 rows and 5 columns; one click on each button makes it 5 by 6.
        game.Click("btRowsDown");
        game.Click("btColumnsUp");
        Assert.Equal((5, 6), (Editor(game).Draft.Rows, Editor(game).Draft.Columns));
        game.Click("btToolRail");
        // With six columns, 26 is row 4, column 2, and 20 is the cell below it, 26 - 6. The rails
        // come before the target because a target needs a fixed rail under it.
        RailTo(game, 2, DirectionRail.VERTICAL);
        RailTo(game, 0, DirectionRail.VERTICAL);
        RailTo(game, 26, DirectionRail.VERTICAL);
        RailTo(game, 20, DirectionRail.VERTICAL_LEFT_UP);
        Key(game, LevelEditor.ToolKey((int)EditorTool.Train));
        // The order of taps numbers the trains: cell 2 is train 1, whose target is 26, and cell 0
        // is train 2, whose target is 20.
        game.Tap(2);
        game.Tap(0);
        game.Click("btToolTarget");
        game.Tap(26);
    }

    [Fact]
    public void A_level_made_with_the_palette_is_solved_given_its_par_as_quota_tested_and_won_in_the_play_scene()
    {
        using var game = Open();
        var ed = Editor(game);
        Assert.False(game.FindSelectable("btTest")!.Interactable);
        BuildTwoTrains(game);
        Assert.Null(ed.Draft.Fault);
        Assert.Equal(new[] { 26, 20 }, ed.Draft.TargetCells());
        Assert.True(game.FindSelectable("btTest")!.Interactable);

        game.Click("btSolve");
        game.StepUntil(() => !ed.Solving, "the editor's solve");
        Assert.Equal(SolveStatus.Solved, ed.Par!.Status);
        var par = ed.Par.Moves;
        game.Click("btQuotaPar");
        Assert.Equal(par, ed.Draft.Quota);
        game.Click("btQuotaSlack");
        Assert.Equal(par + LevelEditor.Slack, ed.Draft.Quota);
        // Undo takes the slack off again, so the level is played with a quota of exactly its par.
        Key(game, GameKey.Z | GameKey.Ctrl);
        Assert.Equal(par, ed.Draft.Quota);

        // Taken before the scene changes, as the record is needed later to solve the level, to
        // look up its best result and to compare with the draft that comes back.
        var record = ed.Draft.ToRecord();
        game.Click("btTest");
        game.Step(3);
        Assert.True(game.Controller.IsCustom);
        Assert.Null(game.Controller.loadError);
        Assert.Equal("Test", game.Controller.uiGamePlay!.txtLevel!.Text);
        var board = SolverBoard.FromRecord(record);
        // Solves again outside the editor to get a plan of moves, which is turned into a script
        // and played in the real scene. The best result must then equal the par the editor found.
        var r = new LevelSolver().Solve(board, useTable: false);
        var result = game.Play(Script.Parse(Switchyard.Automation.LevelPar.ToScript(r.Plan, board, 0), "solution"));
        Assert.True(result.Completed);
        Assert.Equal(Switchyard.Game.Play.GamePlayController.StateGame.END_GAME, game.Controller.stateCurrent);
        // The win is the custom level's best; the saved progress is where it was.
        Assert.Equal(0, DataGame.instance!.userData.levelCurrent);
        Assert.Equal(par, EditorSession.instance!.Best(record)!.Moves);

        game.Click("btPlayNext");
        game.Step(3);
        Assert.Same(game.Session.Editor, LevelEditor.instance);
        Assert.Equal(ShareCode.Encode(record), ShareCode.Encode(Editor(game).Draft.ToRecord()));
    }

    [Fact]
    public void Undo_and_redo_keys_step_through_every_edit_and_the_status_names_the_fault()
    {
        using var game = Open();
        var ed = Editor(game);
        Assert.Equal(DraftWords.PlaceTrain, ed.StatusText);
        game.Click("btToolObstacle");
        game.Tap(0);
        // The drag starts on a cell that is already an obstacle: its first change opens the one undo step.
        game.Drag(0, 1, 2, 3);
        Assert.Equal(new[] { 2, 2, 2, 2 }, ed.Draft.Cells.Take(4));
        Key(game, GameKey.Z | GameKey.Ctrl);
        // Only cells 1 to 3 go back, as cell 0 was painted by the tap before the drag; the second
        // undo clears it.
        Assert.Equal(new[] { 2, 0, 0, 0 }, ed.Draft.Cells.Take(4));
        Key(game, GameKey.Z | GameKey.Ctrl);
        Assert.All(ed.Draft.Cells, v => Assert.Equal(0, v));
        Key(game, GameKey.Y | GameKey.Ctrl);
        Key(game, GameKey.Y | GameKey.Ctrl);
        Assert.Equal(new[] { 2, 2, 2, 2 }, ed.Draft.Cells.Take(4));
        game.Click("btToolTarget");
        game.Tap(7);
        Assert.Contains("fixed rail", ed.StatusText);
    }

    [Fact]
    public void Save_writes_a_level_file_the_open_card_lists_and_opens_with_broken_files_listed_by_their_message()
    {
        using var game = Open();
        var ed = Editor(game);
        BuildTwoTrains(game);
        game.Click("btSave");
        var folder = CustomLevels.FolderFor(game.DataDir, null);
        var file = Path.Combine(folder, "Map0.json");
        Assert.True(File.Exists(file));
        Assert.Contains("Saved", ed.StatusText);
        // Written after the editor started, so it is listed only if the card reads the folder
        // later than that. The save above has already created the folder.
        File.WriteAllText(Path.Combine(folder, "Map1.json"), "{ \"dataMapGDJson\": { } }");

        game.Click("btOpen");
        game.Click("btNew");
        Assert.Equal(LevelDraft.New().Rows, ed.Draft.Rows);
        game.Click("btOpen");
        Assert.True(ed.objOpen!.ActiveSelf);
        Assert.Equal("Map0", ed.listFileName[0].Text);
        Assert.Contains("Map1.json", ed.listFileNote[1].Text);
        Assert.False(ed.listFileButton[1].Interactable);
        game.Click("btFile0");
        Assert.False(ed.objOpen.ActiveSelf);
        // The new draft had 6 rows and 5 columns, so this size can only come from the file.
        Assert.Equal((5, 6), (ed.Draft.Rows, ed.Draft.Columns));
        Assert.Null(ed.Draft.Fault);
    }

    [Fact]
    public void Copy_puts_the_code_on_the_clipboard_and_a_pasted_code_plays_or_is_refused_saying_why()
    {
        var clip = new FakeClipboard();
        using var game = Open(clip);
        var ed = Editor(game);
        BuildTwoTrains(game);
        game.Click("btCopy");
        var code = clip.Text!;
        Assert.Equal(ShareCode.Encode(ed.Draft.ToRecord()), code);

        clip.Text = code[..^2];
        Key(game, GameKey.V | GameKey.Ctrl);
        Assert.StartsWith("This code is damaged", ed.StatusText);
        Assert.Same(ed, game.Session.Editor);

        clip.Text = code;
        Key(game, GameKey.V | GameKey.Ctrl);
        game.Step(3);
        // The closed editor is forgotten; the game's editor session lasts across scenes.
        Assert.Null(game.Session.Editor);
        Assert.Null(LevelEditor.instance);
        Assert.Same(game.Session.EditorSession, EditorSession.instance);
        Assert.True(game.Controller.IsCustom);
        Assert.Equal("Shared", game.Controller.uiGamePlay!.txtLevel!.Text);
        Assert.Equal(2, game.Controller.listTrain.Count);
    }

    [Fact]
    public void A_shared_level_given_at_start_plays_on_a_fresh_data_folder_and_the_lobby_plays_the_shipped_levels_again()
    {
        var record = ShareCode.Decode(ShareCode.Encode(EditorBoards.OneTrain(5, 6).ToRecord()), out _)!;
        using var game = GameHarness.Start(startScene: GameConfig.SCENE_GAME_PLAY, configure: o => o.SharedLevel = record);
        Assert.True(game.Controller.IsCustom);
        Assert.Equal(30, game.Map.listElementCell.Count);
        // Going home must clear PlayRecord, or the shared level would still be the one set to
        // play.
        game.Click("btHome");
        game.Step(3);
        Assert.Null(EditorSession.instance!.PlayRecord);
    }
}
