/*
 * Checks how clips are loaded and how sources turn plays into requests on the run's audio history,
 * without any sound device. Each test gets its own instance of the class, so the temporary content
 * folder, the host and the log capture are fresh. The constructor points the run at that folder
 * before a test loads a clip.
 */
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    readonly TempContent content = new();
    readonly HeadlessHost host = new();
    readonly LogCapture log;

    public AudioTests()
    {
        host.Runtime.ContentRoot = content.Root;
        // The host's field initializer has already made its run current, so the capture attaches
        // to that run's log.
        log = LogCapture.Attach();
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void A_clip_takes_its_length_from_the_wav_header()
    {
        content.Wav("Click", 0.25f);
        var clip = AudioClip.Load("Click");
        Assert.Equal("Click", clip.Name);
        Assert.Equal(0.25f, clip.Length, 4);
        Assert.False(clip.IsPlaceholder);
        // A second load by the same name has to give back the same object.
        Assert.Same(clip, AudioClip.Load("Click"));
    }

    [Fact]
    public void A_missing_or_broken_clip_is_logged_and_silent()
    {
        // Has the RIFF, WAVE and data tags but stops there, with no format or sample data to take
        // a length from.
        content.File_(Path.Combine("sounds", "Bad.wav"), "RIFF\0\0\0\0WAVEdata"u8.ToArray());
        var missing = AudioClip.Load("Coins");
        var bad = AudioClip.Load("Bad");
        Assert.True(missing.IsPlaceholder);
        Assert.Equal(0f, missing.Length);
        Assert.True(bad.IsPlaceholder);
        Assert.Equal(2, log.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(log, e => e.Text.Contains(Path.Combine("sounds", "Coins.wav")));
    }

    [Fact]
    public void A_source_posts_each_play_with_its_volume_and_a_muted_one_posts_nothing()
    {
        host.RunFor(0.5f);
        var source = new SceneObject("sound").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("Coin", 0.3f);
        source.Volume = 0.2f;
        source.Play();
        source.PlayOneShot(AudioClip.Create("Toast", 1f), 0.5f);
        Assert.True(source.IsPlaying);

        source.Mute = true;
        source.Play();
        source.PlayOneShot(AudioClip.Create("Win", 1f));

        var now = host.Runtime.Clock.RealTime;
        // A one-shot's scale multiplies the source volume: 0.5 x 0.2 = 0.1. The muted plays leave
        // no entry.
        Assert.Equal([new PlayRequest("Coin", 0.2f, now), new PlayRequest("Toast", 0.1f, now)], host.Runtime.Audio.History);
        Assert.Equal(2, host.Runtime.Audio.Drain().Length);
        // 1.1 seconds outlasts both clips, 0.3 and 1 second long.
        host.RunFor(1.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_warns_and_an_inactive_one_is_silent()
    {
        var source = new SceneObject("sound").AddComponent<AudioSource>();
        source.Play();
        Assert.Single(log, e => e.Level == LogLevel.Warning);
        source.Clip = AudioClip.Create("Click", 0.1f);
        source.SceneObject.SetActive(false);
        source.Play();
        Assert.Empty(host.Runtime.Audio.History);
    }
}
