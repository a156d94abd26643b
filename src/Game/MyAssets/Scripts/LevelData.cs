/// <summary>A level file as the game reads it. Members carry the file's own key names.</summary>
public sealed class LevelData
{
    public float Duration;
    public List<TrayData> trayDatas = [];
}

public sealed class TrayData
{
    public int max_layer;
    public int InitID;
    public int trayType;
    public PositionData? Position;
    public List<TraySlotData> traySlotDatas = [];
}

public sealed class PositionData
{
    public float Item1;
    public float Item2;
}

public sealed class TraySlotData
{
    public LayerDataWrapper? LayerData;
}

public sealed class LayerDataWrapper
{
    /// <summary>Layer "0": the food shown on the main point.</summary>
    public LayerData? Zero;
}

public sealed class LayerData
{
    public int Type;
    public int InitID;
}
