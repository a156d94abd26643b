using Engine;

namespace Game.MyAssets.Scripts.Board;

/// <summary>What was wrong with a level file, one log line per problem, each starting "Level N:".</summary>
public sealed class LevelReport(int level)
{
    public void Warn(string text) => Log.Warning($"Level {level}: {text}");

    public void Error(string text) => Log.Error($"Level {level}: {text}");
}
