using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Plays what the game posted on the <see cref="AudioBus"/>. Clips are read once by name from
/// &lt;content&gt;/sounds/&lt;name&gt;.wav; a clip asked for while it is still sounding plays again through an alias
/// of the same samples, so quick repeats overlap instead of cutting each other off.
/// Copies of one clip started in the same frame share one copy's loudness (they start together and would add up
/// sample for sample), and what reaches the device is kept under full scale by <see cref="OutputLimiter"/>.
/// Without a sound device the game goes on silently.
/// </summary>
sealed class WindowAudio : IDisposable
{
    const int MaxVoicesPerClip = 8;

    readonly string contentRoot;
    readonly Dictionary<string, Clip?> clips = new(StringComparer.Ordinal);

    sealed class Clip(Sound sound)
    {
        public readonly Sound Sound = sound;
        public readonly List<Sound> Aliases = [];
        public int Next;
    }

    // The device's mixed output goes through this limiter; the delegate is kept so the same one is detached.
    readonly AudioCallback<float> limit;

    WindowAudio(string contentRoot)
    {
        this.contentRoot = contentRoot;
        limit = new OutputLimiter().Process;
        Raylib.AttachAudioMixedProcessor(limit);
    }

    /// <summary>
    /// Opens the sound device; null (after one warning) when there is none, as on a build server.
    /// <paramref name="soundServer"/> is the sound server the session names, if any (the app reads that at start-up);
    /// it is used only when something answers there, otherwise the device opens only where a sound card exists.
    /// </summary>
    public static WindowAudio? Open(string contentRoot, string? soundServer)
    {
        if ((soundServer != null && SoundServers.Answers(soundServer)) || HasSoundCard())
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new WindowAudio(contentRoot);
        }
        Log.Warning("No sound device could be opened; the game runs without sound.");
        return null;
    }

    /// <summary>
    /// On Linux, opening audio where there is none fills the terminal with ALSA complaints, so without a sound
    /// server that answers, look for a sound card first. Elsewhere just try.
    /// </summary>
    static bool HasSoundCard()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // Cards are listed as " 0 [PCH ]: ..."; a machine without any says "--- no soundcards ---".
            return File.ReadLines("/proc/asound/cards").Any(l => l.TrimStart() is { Length: > 0 } t && char.IsAsciiDigit(t[0]));
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Play(IReadOnlyList<PlayRequest> requests)
    {
        for (var i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            if (!clips.TryGetValue(r.Clip, out var clip)) clips[r.Clip] = clip = Load(r.Clip);
            if (clip == null) continue;
            var voice = FreeVoice(clip);
            Raylib.SetSoundVolume(voice, VolumeOf(requests, i));
            Raylib.PlaySound(voice);
        }
    }

    /// <summary>
    /// The volume of request <paramref name="index"/>: its own, divided among the copies of its clip that start in
    /// the same frame, so three foods sliding up together sound like one slide and not three times as loud.
    /// </summary>
    internal static float VolumeOf(IReadOnlyList<PlayRequest> requests, int index)
    {
        var clip = requests[index].Clip;
        var copies = 0;
        for (var i = 0; i < requests.Count; i++)
            if (string.Equals(requests[i].Clip, clip, StringComparison.Ordinal)) copies++;
        return Math.Clamp(requests[index].Volume, 0f, 1f) / copies;
    }

    static Sound FreeVoice(Clip clip)
    {
        if (!Raylib.IsSoundPlaying(clip.Sound)) return clip.Sound;
        foreach (var a in clip.Aliases)
            if (!Raylib.IsSoundPlaying(a)) return a;
        if (clip.Aliases.Count < MaxVoicesPerClip - 1)
        {
            var alias = Raylib.LoadSoundAlias(clip.Sound);
            clip.Aliases.Add(alias);
            return alias;
        }
        // Every voice is busy: restart them in turn rather than grow without bound.
        var all = clip.Aliases.Prepend(clip.Sound).ToList();
        var v = all[clip.Next++ % all.Count];
        Raylib.StopSound(v);
        return v;
    }

    Clip? Load(string name)
    {
        var path = ContentFiles.Find(contentRoot, "sounds", name, ".wav", "Sound", "it is not played");
        if (path == null) return null;
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"Sound '{name}' at {path} could not be read; it is not played.");
            return null;
        }
        return new Clip(sound);
    }

    public void Dispose()
    {
        foreach (var clip in clips.Values)
        {
            if (clip == null) continue;
            foreach (var a in clip.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(clip.Sound);
        }
        clips.Clear();
        Raylib.DetachAudioMixedProcessor(limit);
        Raylib.CloseAudioDevice();
    }
}
