namespace Engine;

/// <summary>
/// The one way to ask whether a reference still points at something in the scene.
/// A destroyed object keeps existing as a C# object until nothing refers to it, so a plain null test is
/// not enough; every "is it there" test in the game goes through these.
/// </summary>
public static class Alive
{
    public static bool IsAlive(this SceneObject? obj) => obj is { Destroyed: false };
    public static bool IsAlive(this Component? c) => c is { Destroyed: false };
    public static bool IsAlive(this Transform? t) => t is not null && !t.SceneObject.Destroyed;

    /// <summary>The reference itself while it is alive, else null; for use with ?. and ??.</summary>
    public static T? OrNull<T>(this T? c) where T : Component => c.IsAlive() ? c : null;
    public static SceneObject? OrNull(this SceneObject? obj) => obj.IsAlive() ? obj : null;
    public static Transform? OrNull(this Transform? t) => t.IsAlive() ? t : null;
}
