/*
 * Reads the machine's UTC time anew on each access, storing nothing.
 */
namespace Engine;

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
