/*
 * Opens the audio device once in the constructor, turns every clip from the synthesizer into a
 * small ring of playable voices, and keeps them by name until disposal. Playing looks up the ring,
 * takes its next voice, sets that voice's volume and starts it. Whether the device opened is
 * decided once, and playback, volume changes and disposal all check that flag before touching the
 * device. Mute and master volume are remembered separately, so one survives changes to the other.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Hosting;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Audio;

/// <summary>
/// Plays the synthesized clips on the sound device. Each clip has a few voices so quick repeats (a run of
/// pickups) overlap instead of cutting each other off. Without a device it logs one warning and stays silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;

    private readonly ILogger _log;
    private readonly Dictionary<string, Voices> _clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    private readonly bool _ready;
    private bool _muted;
    private float _volume = 1f;

    public RaylibAudio(ILogger log)
    {
        _log = log;
        AlsaQuiet.Apply();
        RaylibLog.Quiet = true;
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        finally
        {
            // Reset even when opening the device throws, because the flag is static and would
            // outlive this object.
            RaylibLog.Quiet = false;
        }

        if (!_ready)
        {
            log.NoSoundDevice();
            return;
        }

        foreach (var (name, samples) in Synth.All())
        {
            _clips[name] = Load(samples);
        }

        log.SoundReady(_clips.Count);
    }

    public bool IsReady => _ready;

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (_ready)
            {
                Raylib.SetMasterVolume(value ? 0f : _volume);
            }
        }
    }

    /// <summary>The master volume while not muted, 0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            // NaN and infinities become full volume, since Clamp would pass NaN through; 1.7
            // becomes 1 and -0.2 becomes 0.
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            // Running the mute setter again sends the new level to the device, or keeps it at 0
            // while muted. Setting 0.5 while muted is heard only after unmuting.
            Muted = _muted;
        }
    }

    public void Play(string clip, float volume)
    {
        if (!_ready)
        {
            return;
        }

        if (!_clips.TryGetValue(clip, out var voices))
        {
            // Add returns true only the first time, so a missing name is logged once however often
            // it is played.
            if (_unknown.Add(clip))
            {
                _log.UnknownClip(clip);
            }

            return;
        }

        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (!_ready)
        {
            return;
        }

        foreach (var v in _clips.Values)
        {
            v.Unload();
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private static Voices Load(float[] samples)
    {
        var pcm = (short*)NativeMemory.Alloc((nuint)(samples.Length * sizeof(short)));
        try
        {
            for (var i = 0; i < samples.Length; i++)
            {
                pcm[i] = WavFile.ToPcm16(samples[i]);
            }

            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = Synth.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            var first = Raylib.LoadSoundFromWave(wave);
            var all = new Sound[VoicesPerClip];
            all[0] = first;
            for (var i = 1; i < all.Length; i++)
            {
                // An alias shares the first sound's samples but has its own playback position, so
                // four voices need one copy of the data.
                all[i] = Raylib.LoadSoundAlias(first);
            }

            return new Voices(all);
        }
        finally
        {
            // The sound holds its own copy of the samples by now, so the native buffer can go,
            // also when loading throws.
            NativeMemory.Free(pcm);
        }
    }

    private sealed class Voices(Sound[] sounds)
    {
        private int _next;

        public Sound Next()
        {
            var s = sounds[_next];
            // Indices run 0, 1, 2, 3, 0, so a fifth quick play restarts the oldest voice.
            _next = (_next + 1) % sounds.Length;
            return s;
        }

        public void Unload()
        {
            // Aliases go first, because index 0 owns the samples they share.
            for (var i = sounds.Length - 1; i > 0; i--)
            {
                Raylib.UnloadSoundAlias(sounds[i]);
            }

            Raylib.UnloadSound(sounds[0]);
        }
    }
}
