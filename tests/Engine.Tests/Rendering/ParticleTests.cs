/*
 * Checks the life of a particle burst, from play to finish or stop, its repeatability under a
 * seed, and the trigger bookkeeping of Animator. Effect builds a six-particle system with a
 * lifetime of half a second, and the tests then advance the host's time and look at the system or
 * at the sprites drawn. A camera is needed in each host that draws, since sprites reach the frame
 * through it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class ParticleTests
{
    readonly HeadlessHost host = new();

    public ParticleTests() => new SceneObject("camera").AddComponent<Camera>();

    static ParticleSystem Effect(bool playOnAwake, bool destroyOnFinish = false)
    {
        var o = new SceneObject("effect");
        o.Transform.Position = new Vector3(1, 1, 0);
        // The batch delays waking until the settings are in place; without it PlayOnAwake would be
        // set too late to matter. Returning from inside still closes the batch before the caller
        // gets the system. The current runtime is used because one test creates hosts of its own.
        using (EngineRuntime.Current.SceneGraph.Batch())
        {
            var ps = o.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = playOnAwake;
            ps.DestroyOnFinish = destroyOnFinish;
            ps.Count = 6;
            ps.Lifetime = 0.5f;
            ps.SortingOrder = 10;
            return ps;
        }
    }

    [Fact]
    public void A_burst_plays_on_awake_flies_out_and_destroys_its_object_when_the_last_particle_ends()
    {
        var ps = Effect(playOnAwake: true, destroyOnFinish: true);
        Assert.True(ps.IsPlaying);
        var drawn = host.Draw()[DrawLayer.World].OfType<DrawSprite>().ToList();
        Assert.Equal(6, drawn.Count);
        Assert.All(drawn, d => Assert.Equal("Particle", d.Texture));

        host.RunFor(0.25f);
        Assert.Equal(6, ps.ParticleCount);
        var spread = host.Draw()[DrawLayer.World].OfType<DrawSprite>().Select(d => d.Center).Distinct().Count();
        Assert.Equal(6, spread);

        // Time now stands at 0.45 of the 0.5 seconds, so the object must still live; the next 0.1
        // carries it past the end.
        host.RunFor(0.2f);
        Assert.True(ps.SceneObject.IsAlive());
        host.RunFor(0.1f);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.SceneObject.IsAlive());
    }

    [Fact]
    public void A_stopped_or_finished_effect_without_the_flag_stays_and_can_play_again()
    {
        var ps = Effect(playOnAwake: false);
        host.Step();
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.RunFor(0.6f);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.SceneObject.IsAlive());
        ps.Play();
        // Stopping removes the particles at once, and the object survives because DestroyOnFinish
        // is off.
        ps.Stop();
        Assert.Equal(0, ps.ParticleCount);
        host.Step();
        Assert.True(ps.SceneObject.IsAlive());
    }

    [Fact]
    public void A_seeded_generator_repeats_the_same_burst()
    {
        List<Vector2> Run()
        {
            var h = new HeadlessHost();
            new SceneObject("camera").AddComponent<Camera>();
            // Seeding has to come before Effect, whose burst starts on waking and draws its random
            // values from then on.
            SharedRandom.InitState(42);
            Effect(playOnAwake: true);
            h.Steps(5);
            return h.Draw()[DrawLayer.World].OfType<DrawSprite>().Select(d => d.Center).ToList();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void An_animator_runs_the_action_bound_to_a_trigger_and_keeps_a_record()
    {
        var anim = new SceneObject("toast").AddComponent<Animator>();
        var shown = 0;
        // With no action bound, the trigger stays set until it is reset. A bound trigger runs its
        // action at once and is not left set, yet both kinds enter the record.
        anim.SetTrigger("Hide");
        anim.OnTrigger("Toast", () => shown++);
        anim.SetTrigger("Toast");
        anim.SetTrigger("Toast");
        Assert.Equal(2, shown);
        Assert.Equal(["Hide", "Toast", "Toast"], anim.FiredTriggers);
        Assert.True(anim.IsTriggerSet("Hide"));
        Assert.False(anim.IsTriggerSet("Toast"));
        anim.ResetTrigger("Hide");
        Assert.False(anim.IsTriggerSet("Hide"));
    }
}
