using Emberwake.Host.Objects;

namespace Emberwake.Host.Audio;

/// <summary>A sound file and its length. Loading the samples is the backend's business.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    public string Name { get; }

    /// <summary>Full path of the file, or empty for a clip made in code.</summary>
    public string Path { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Reads the length of a PCM WAV file from its header. Null when the file is not
    /// a WAV file this game can play.</summary>
    public static AudioClip? FromWavFile(string path, out string? problem)
    {
        problem = null;
        try
        {
            using var fs = File.OpenRead(path);
            using var r = new BinaryReader(fs);
            if (fs.Length < 44 || new string(r.ReadChars(4)) != "RIFF")
            {
                problem = "not a RIFF file";
                return null;
            }
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE")
            {
                problem = "not a WAVE file";
                return null;
            }
            int byteRate = 0;
            while (fs.Position + 8 <= fs.Length)
            {
                var id = new string(r.ReadChars(4));
                uint size = r.ReadUInt32();
                if (id == "fmt ")
                {
                    long start = fs.Position;
                    r.ReadInt16();
                    r.ReadInt16();
                    r.ReadInt32();
                    byteRate = r.ReadInt32();
                    fs.Position = start + size;
                }
                else if (id == "data")
                {
                    if (byteRate <= 0)
                    {
                        problem = "no format before the data";
                        return null;
                    }
                    long bytes = Math.Min(size, fs.Length - fs.Position);
                    return new AudioClip(System.IO.Path.GetFileNameWithoutExtension(path), path, bytes / (float)byteRate);
                }
                else
                {
                    fs.Position += size + (size & 1);
                }
            }
            problem = "no sound data";
            return null;
        }
        catch (IOException ex)
        {
            problem = ex.Message;
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = ex.Message;
            return null;
        }
    }
}

/// <summary>Which of the player's volumes a source follows.</summary>
public enum AudioChannel
{
    Effects,
    Music,
}

/// <summary>Plays sounds on a real device. The host keeps the playing state itself.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }

    void Play(AudioSource source);

    void Stop(AudioSource source);

    void SetVolume(AudioSource source);

    /// <summary>Called once per frame, for streamed music.</summary>
    void Update();
}

/// <summary>No device: silence.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool IsAvailable => false;

    public void Play(AudioSource source)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void SetVolume(AudioSource source)
    {
    }

    public void Update()
    {
    }
}

/// <summary>
/// A sound source: a clip, a volume and a loop flag. Whether it is playing is tracked on the
/// host's clock from the clip's length, so the answer is the same with or without a device.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private double startedAt;
    private bool playing;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public AudioChannel Channel { get; set; }

    /// <summary>What the device plays at: the source's volume under the player's settings.</summary>
    public float EffectiveVolume => Host.EffectiveVolume(this);

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (playing)
            {
                Host.AudioBackend.SetVolume(this);
            }
        }
    }

    /// <summary>Set by the backend for its own handle.</summary>
    public object? BackendHandle { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (!playing || Clip == null)
            {
                return false;
            }
            if (Loop)
            {
                return true;
            }
            if (Host.Time.Now - startedAt >= Clip.Length)
            {
                playing = false;
            }
            return playing;
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float PlayPosition => playing && Clip != null && Clip.Length > 0
        ? (float)((Host.Time.Now - startedAt) % Clip.Length)
        : 0f;

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        if (playing)
        {
            Host.AudioBackend.Stop(this);
        }
        playing = true;
        startedAt = Host.Time.Now;
        Host.AudioBackend.Play(this);
    }

    public void Stop()
    {
        if (!playing)
        {
            return;
        }
        playing = false;
        Host.AudioBackend.Stop(this);
    }

    protected override void OnDestroyed() => Stop();
}
