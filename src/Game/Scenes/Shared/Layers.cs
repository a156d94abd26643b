namespace Game.Scenes.Shared;

/// <summary>Physics layers and drawing orders of the board.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Main-tray points: the only drop targets.</summary>
    public const int FoodPoint = 8;
    /// <summary>Extra-tray points: never drop targets.</summary>
    public const int ExtraPoint = 9;
    public const int Food = 10;

    public const int BackgroundOrder = -10;
    public const int TrayOrder = -3;
    public const int ExtraTrayOrder = -2;
    public const int LockOrder = 5;
    public const int ParticleOrder = 6;
    public const int WorldTextOrder = 7;
}
