using Emberwake.Host.Audio;
using Emberwake.Host.Services;
using Raylib_cs;

namespace Emberwake.Desktop;

/// <summary>
/// Plays sound sources through Raylib: long clips stream as music, short ones play as sounds.
/// The host keeps the playing state; this only makes the noise.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // Clips longer than this stream from disk instead of sitting in memory.
    private const float StreamAbove = 6f;

    private readonly DebugLog log;
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music> music = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths that did not load. Play skips them from then on, so a bad file is tried and logged
    /// once, not at each play.
    /// </summary>
    private readonly HashSet<string> failed = new(StringComparer.Ordinal);
    /// <summary>
    /// Sources whose streams Update has to feed. Play adds them; Stop or Update takes them out.
    /// </summary>
    private readonly List<AudioSource> streaming = [];

    private RaylibAudio(DebugLog log)
    {
        this.log = log;
    }

    public bool IsAvailable => true;

    /// <summary>Opens the audio device, or returns the silent backend (with one log line) when there is none.</summary>
    public static IAudioBackend Open(DebugLog log)
    {
        if (!LooksLikeAudioExists())
        {
            log.Info("No audio device found; the game runs silent.");
            return new SilentAudio();
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("The audio device could not be opened; the game runs silent.");
            return new SilentAudio();
        }
        return new RaylibAudio(log);
    }

    // Opening a missing device floods standard error with driver messages, so look first.
    private static bool LooksLikeAudioExists()
    {
        // Elsewhere the answer is left to the readiness check that follows InitAudioDevice.
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any())
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // Without ALSA devices, sound can still go through a PulseAudio or PipeWire server, found
        // by its variable or by its socket in the runtime folder.
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null || string.IsNullOrEmpty(clip.Path) || failed.Contains(clip.Path))
        {
            return;
        }
        // A Raylib Sound has no loop flag, so a looping clip is streamed however short it is: 2
        // seconds with Loop streams, while exactly 6 seconds without it is a sound.
        if (clip.Length > StreamAbove || source.Loop)
        {
            if (!music.TryGetValue(clip.Path, out var m))
            {
                m = Raylib.LoadMusicStream(clip.Path);
                if (!Raylib.IsMusicValid(m))
                {
                    Fail(clip.Path);
                    return;
                }
                music[clip.Path] = m;
            }
            m.Looping = source.Loop;
            // Music is a struct, so Looping was set on a local copy. Update reads the stored one,
            // which must be replaced for the change to count.
            music[clip.Path] = m;
            Raylib.SetMusicVolume(m, source.EffectiveVolume);
            Raylib.PlayMusicStream(m);
            source.BackendHandle = clip.Path;
            // A source played again while still listed must not be listed twice, or its stream
            // would be fed twice in each Update.
            if (!streaming.Contains(source))
            {
                streaming.Add(source);
            }
            return;
        }
        if (!sounds.TryGetValue(clip.Path, out var s))
        {
            s = Raylib.LoadSound(clip.Path);
            if (!Raylib.IsSoundValid(s))
            {
                Fail(clip.Path);
                return;
            }
            sounds[clip.Path] = s;
        }
        Raylib.SetSoundVolume(s, source.EffectiveVolume);
        Raylib.PlaySound(s);
    }

    private void Fail(string path)
    {
        failed.Add(path);
        log.Error($"Sound '{path}' could not be loaded.");
    }

    /// <summary>
    /// The handle is looked up by path, so a clip that was never loaded matches neither cache and
    /// nothing happens.
    /// </summary>
    public void Stop(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null)
        {
            return;
        }
        if (music.TryGetValue(clip.Path, out var m))
        {
            Raylib.StopMusicStream(m);
            streaming.Remove(source);
        }
        else if (sounds.TryGetValue(clip.Path, out var s))
        {
            Raylib.StopSound(s);
        }
    }

    public void SetVolume(AudioSource source)
    {
        var clip = source.Clip;
        if (clip == null)
        {
            return;
        }
        if (music.TryGetValue(clip.Path, out var m))
        {
            Raylib.SetMusicVolume(m, source.EffectiveVolume);
        }
        else if (sounds.TryGetValue(clip.Path, out var s))
        {
            Raylib.SetSoundVolume(s, source.EffectiveVolume);
        }
    }

    public void Update()
    {
        // Runs backwards because RemoveAt shifts the later entries, which have been visited
        // already.
        for (int i = streaming.Count - 1; i >= 0; i--)
        {
            var src = streaming[i];
            // The host may end a source without calling Stop, so its state is checked here before
            // the stream is fed.
            if (src.Entity.IsDestroyed || !src.IsPlaying)
            {
                if (src.Clip != null && music.TryGetValue(src.Clip.Path, out var done))
                {
                    Raylib.StopMusicStream(done);
                }
                streaming.RemoveAt(i);
                continue;
            }
            // Raylib decodes the next piece of a stream only in this call; if the calls come too
            // rarely, the music breaks up.
            Raylib.UpdateMusicStream(music[src.Clip!.Path]);
        }
    }

    public void Dispose()
    {
        // Sounds and streams are released while the device is still open, since their buffers
        // belong to it.
        foreach (var s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }
        foreach (var m in music.Values)
        {
            Raylib.UnloadMusicStream(m);
        }
        Raylib.CloseAudioDevice();
    }
}
