using Engine;

namespace Game.Scenes.Shared;

/// <summary>Shows and hides a panel's dim with the panel: the dim is its sibling, drawn just below it.</summary>
public sealed class PanelBackdrop : Component
{
    public SceneObject? Dim { get; set; }

    protected override void OnEnable() => Dim.OrNull()?.SetActive(true);

    protected override void OnDisable() => Dim.OrNull()?.SetActive(false);
}

/// <summary>A dim that fades in each time it is shown, from a first faint frame up to its own colour.</summary>
public sealed class DimFade : Component
{
    public const float FadeTime = 0.2f;

    Image? image;
    float full = -1, shown;

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        if (full < 0) full = image.Color.A;
        shown = 0;
        Advance(1 / 60f);
    }

    protected override void Update() => Advance(Time.UnscaledDeltaTime);

    void Advance(float dt)
    {
        if (image == null || shown >= full) return;
        shown = MathF.Min(full, shown + full * dt / FadeTime);
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, (byte)MathF.Max(1, MathF.Round(shown)));
    }
}
