/*
 * Fades a mixer parameter by stepping linear amplitude each frame and writing it back as decibels.
 * Both entry points hand over to StartFadeMixerAsync and differ only in the starting level: the
 * mixer's minimum, or the value it holds now.
 */
using Engine.Audio;
using Engine.Tasks;

namespace Bubbles.Sound;

/// <summary>Fades of one exposed mixer volume, evenly in amplitude, one step per frame of game time.</summary>
public static class FadeMixerGroup
{
    public static Task StartFadeInMixerAsync(AudioMixer mixer, string parameter, float duration, float targetVolume) =>
        StartFadeMixerAsync(mixer, parameter, duration, targetVolume, AudioMixer.MinDb);

    public static Task StartFadeOutMixerAsync(AudioMixer mixer, string parameter, float duration, float targetVolume)
    {
        mixer.GetFloat(parameter, out var current);
        return StartFadeMixerAsync(mixer, parameter, duration, targetVolume, current);
    }

    /// <summary>
    /// Mind the units: targetVolume is an amplitude up to 1, startVolume is in decibels.
    /// </summary>
    public static async Task StartFadeMixerAsync(AudioMixer mixer, string parameter, float duration, float targetVolume, float startVolume)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        mixer.SetFloat(parameter, startVolume);
        mixer.GetFloat(parameter, out var startDb);
        // Decibels to amplitude: -20 dB becomes 0.1.
        var start = MathF.Pow(10f, startDb / 20f);
        // The floor of 0.0001, or -80 dB, keeps Log10 away from zero.
        var target = Math.Clamp(targetVolume, 0.0001f, 1f);
        var scheduler = GameTask.Scheduler;
        var time = 0f;
        while (time < duration)
        {
            time += scheduler.Clock.DeltaTime;
            var t = Math.Clamp(time / duration, 0f, 1f);
            // Halfway from 0.1 to 1 the amplitude is 0.55, about -5.2 dB. The last step writes the
            // target itself, free of rounding.
            mixer.SetFloat(parameter, 20f * MathF.Log10(t >= 1f ? target : start + (target - start) * t));
            await scheduler.NextFrame();
        }
    }
}
