namespace Engine;

/// <summary>The date and time of the world outside the game.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
}
