namespace Engine;

/// <summary>
/// Plays clips from an object. Each play is posted to the runtime's <see cref="AudioBus"/>, which the
/// window host drains and plays; a muted source posts nothing. Sources do not loop.
/// </summary>
public sealed class AudioSource : Component
{
    double playingUntil = double.NegativeInfinity;

    public AudioClip? Clip { get; set; }
    /// <summary>0 to 1.</summary>
    public float Volume { get; set; } = 1f;
    public bool Mute { get; set; }

    /// <summary>A clip started from this source is still sounding (real time).</summary>
    public bool IsPlaying => SceneObject.Runtime.Clock.RealTime < playingUntil;

    /// <summary>Plays <see cref="Clip"/> once at <see cref="Volume"/>.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            Log.Warning($"AudioSource on {SceneObject.Name} has no clip to play");
            return;
        }
        Post(Clip, Volume);
    }

    /// <summary>Plays a clip once at <paramref name="volume"/> times the source's volume, alongside whatever else it plays.</summary>
    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"AudioSource on {SceneObject.Name} was given no clip to play");
            return;
        }
        Post(clip, Volume * volume);
    }

    void Post(AudioClip clip, float volume)
    {
        if (!IsActiveAndEnabled || Mute) return;
        var rt = SceneObject.Runtime;
        var now = rt.Clock.RealTime;
        playingUntil = Math.Max(playingUntil, now + clip.Length);
        rt.Audio.Post(clip.Name, Math.Clamp(volume, 0f, 1f), now);
    }
}
