using System.Text.Json;
using Switchyard.Engine;
using Switchyard.Game.Rules;

namespace Switchyard.Game.Board;

/// <summary>The level board: reads the level record and builds the grid of cells with their content.</summary>
public sealed class Map : BaseMap
{
    public DataMap? dataMap;
    public TextAsset? dataMapGDJson;

    /// <summary>Why the record was refused (it names the file, the field and the value), or null when the board was built.</summary>
    public string? LoadError { get; private set; }

    /// <summary>Builds the board from the record text; a record that breaks the board's rules is refused and builds nothing.</summary>
    public void InitMap()
    {
        LoadError = null;
        var file = dataMapGDJson?.Path ?? "(no file)";
        if (dataMapGDJson is null)
        {
            LoadError = $"{file}: dataMapGDJson: missing: the level template has no level record";
            return;
        }
        try
        {
            dataMap = JsonSerializer.Deserialize(dataMapGDJson.Text, BoardJson.Default.DataMap);
        }
        catch (JsonException e)
        {
            LoadError = $"{file}: dataMapGDJson: not a valid level record ({e.Message})";
            dataMap = null;
            return;
        }
        var fault = DataMapCheck.FirstFault(dataMap);
        if (fault is not null)
        {
            LoadError = $"{file}: {fault}";
            return;
        }
        CreateMap();
        SetInfoMap();
        foreach (var e in listElementCell)
        {
            if (e is Cell { typeCell: TypeCell.STATIC } c)
            {
                c.SetAutoConnectStatic();
            }
        }
    }

    /// <summary>Does what <see cref="InitMap"/> does; for level tools.</summary>
    public void EditorLoadMap() => InitMap();

    public override void CreateMap()
    {
        numberRow = dataMap!.row;
        numberColumn = dataMap.column;
        base.CreateMap();
    }

    public override void SetInfoMap()
    {
        base.SetInfoMap();
        for (var i = 0; i < listElementCell.Count; i++)
        {
            ((Cell)listElementCell[i]).SetValueFisrt(dataMap!.listCellData[i]);
        }
    }

    /// <summary>The cell with that index as a <see cref="Cell"/>, or null.</summary>
    public new Cell? GetCell(int index) => base.GetCell(index) as Cell;
}
