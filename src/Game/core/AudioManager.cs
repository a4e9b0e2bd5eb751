using Emberwake.Game.Content;
using Emberwake.Host.Audio;
using Emberwake.Host.Objects;

namespace Emberwake.Game.Core;

/// <summary>The audio player: sound effects and music by number.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    public AudioSource[] sfx = [];
    public AudioSource[] bgm = [];

    protected override void OnCreate()
    {
        instance = this;
        Host.KeepAcrossScenes(Entity);
    }

    public void PlaySFX([Names(NameKind.Sound)] int soundToPlay)
    {
        if (soundToPlay >= 0 && soundToPlay < sfx.Length)
        {
            sfx[soundToPlay]?.Play();
        }
    }

    /// <summary>Plays a track unless it is already playing; any other track stops first.</summary>
    public void PlayBGM([Names(NameKind.Music)] int musicToPlay)
    {
        if (musicToPlay < 0 || musicToPlay >= bgm.Length || bgm[musicToPlay] == null)
        {
            return;
        }
        if (bgm[musicToPlay].IsPlaying)
        {
            return;
        }
        StopMusic();
        bgm[musicToPlay].Play();
    }

    public void StopMusic()
    {
        foreach (var b in bgm)
        {
            b?.Stop();
        }
    }
}
