using System.Numerics;

namespace Engine;

/// <summary>
/// A burst of small sprites thrown out from the object's position in random directions (from the shared
/// random generator, so a seeded run repeats). <see cref="Play"/> throws <see cref="Count"/> particles; each
/// flies at up to <see cref="StartSpeed"/>, falls by <see cref="Gravity"/>, fades out and is gone after
/// <see cref="Lifetime"/> seconds of game time. With <see cref="DestroyOnFinish"/> the effect removes its
/// own object once the last particle is gone, so a one-off effect needs no code to clean it up.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age;
        public long BornFrame;
    }

    readonly List<Particle> particles = [];
    bool playing;

    public int Count { get; set; } = 20;
    public float Lifetime { get; set; } = 1f;
    /// <summary>World units per second; each particle gets between half and all of it.</summary>
    public float StartSpeed { get; set; } = 3f;
    /// <summary>Diameter in world units.</summary>
    public float StartSize { get; set; } = 0.2f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; }
    /// <summary>The sprite resource each particle is drawn with.</summary>
    public string SpriteName { get; set; } = "Particle";
    public bool PlayOnAwake { get; set; } = true;
    public bool DestroyOnFinish { get; set; }

    /// <summary>From <see cref="Play"/> until the last particle of the burst is gone or <see cref="Stop"/>.</summary>
    public bool IsPlaying => playing;
    public int ParticleCount => particles.Count;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Throws a burst. Playing again while particles fly adds another burst.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        var p = Transform.Position;
        var origin = new Vector2(p.X, p.Y);
        var frame = SceneObject.Runtime.Clock.FrameCount;
        for (var i = 0; i < Count; i++)
        {
            var angle = SharedRandom.Range(0f, 2 * MathF.PI);
            var speed = StartSpeed * SharedRandom.Range(0.5f, 1f);
            var (sin, cos) = MathF.SinCos(angle);
            particles.Add(new Particle { Position = origin, Velocity = new Vector2(cos, sin) * speed, BornFrame = frame });
        }
        playing = true;
    }

    /// <summary>Removes every particle at once. A stopped effect does not destroy its object.</summary>
    public void Stop()
    {
        particles.Clear();
        playing = false;
    }

    protected internal override void Update()
    {
        if (!playing) return;
        var clock = SceneObject.Runtime.Clock;
        var dt = clock.DeltaTime;
        var life = Lifetime - (float)Clock.Epsilon;
        var w = 0;
        for (var i = 0; i < particles.Count; i++)
        {
            var q = particles[i];
            // A burst thrown earlier in this frame starts to move in the next one, wherever Play was called from.
            if (q.BornFrame < clock.FrameCount)
            {
                q.Age += dt;
                if (q.Age >= life) continue;
                q.Velocity.Y -= Gravity * dt;
                q.Position += q.Velocity * dt;
            }
            particles[w++] = q;
        }
        particles.RemoveRange(w, particles.Count - w);
        if (particles.Count > 0) return;
        playing = false;
        if (DestroyOnFinish) SceneObject.Runtime.SceneGraph.Destroy(SceneObject);
    }

    internal override void Draw(DrawList list, in CameraView view)
    {
        if (particles.Count == 0) return;
        var px = StartSize * view.PixelsPerUnit;
        var size = new Vector2(px, px);
        foreach (var q in particles)
        {
            var centre = view.ToScreen(q.Position);
            if (!view.OnScreen(centre, px)) continue;
            var fade = Lifetime > 0 ? 1 - q.Age / Lifetime : 1;
            list.Add(DrawCommand.Sprite(DrawLayer.World, SpriteName, centre, size, 0, Color.WithAlpha(Color.A / 255f * fade)));
        }
    }
}
