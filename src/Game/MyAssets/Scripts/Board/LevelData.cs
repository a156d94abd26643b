namespace Game.MyAssets.Scripts.Board;

/// <summary>A level file as the game reads it. Members carry the file's own key names where the file has them.</summary>
public sealed class LevelData
{
    /// <summary>The countdown in seconds, within 1 to 3600; null when the file gives none that can be used.</summary>
    public float? Duration;
    public List<TrayData> trayDatas = [];
}

public sealed class TrayData
{
    public int max_layer;
    public int InitID;
    public int trayType;
    public PositionData? Position;
    public List<TraySlotData> traySlotDatas = [];
    /// <summary>"AdsLockTrayData" is present with a value other than null: the tray starts locked.</summary>
    public bool Locked;
}

public sealed class PositionData
{
    public float Item1;
    public float Item2;
}

public sealed class TraySlotData
{
    public LayerDataWrapper? LayerData;
    /// <summary>At least one of the keys "1" to "6" stands in "LayerData": the tray gets an extra tray.</summary>
    public bool HasExtraLayers;
    /// <summary>The food types of layers "1" to "6" that have a readable "Type", in key order.</summary>
    public List<int> ExtraTypes = [];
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
