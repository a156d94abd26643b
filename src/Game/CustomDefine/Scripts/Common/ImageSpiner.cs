using Engine;

namespace Game.CustomDefine.Scripts.Common;

/// <summary>Turns its object about z by <see cref="speed"/> degrees a second of game time (negative: clockwise); a busy image.</summary>
public class ImageSpiner : Component
{
    /// <summary>Degrees a second; the default makes a full turn in 1.8 s.</summary>
    public float speed = -200;
    public RectTransform? rtf;

    protected override void Start() => rtf = Transform as RectTransform;

    protected override void Update()
    {
        // Kept within one turn so a spinner left running for hours keeps its float precision.
        Transform.LocalRotation = (Transform.LocalRotation + speed * Time.DeltaTime) % 360f;
    }
}
