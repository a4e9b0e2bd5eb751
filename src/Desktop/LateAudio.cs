using Emberwake.Host.Audio;

namespace Emberwake.Desktop;

/// <summary>
/// The audio backend the game is made with while the window and the audio device are still
/// being opened on the main thread: it hands every call to the device once that is open. The
/// game plays nothing before its first frame, by which time the device is in place.
/// </summary>
internal sealed class LateAudio : IAudioBackend
{
    public IAudioBackend Device { get; set; } = new SilentAudio();

    public bool IsAvailable => Device.IsAvailable;

    public void Play(AudioSource source) => Device.Play(source);

    public void Stop(AudioSource source) => Device.Stop(source);

    public void SetVolume(AudioSource source) => Device.SetVolume(source);

    public void Update() => Device.Update();
}
