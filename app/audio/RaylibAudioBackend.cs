using System.Runtime.InteropServices;
using Raylib_cs;
using Sweepshot.Engine.Audio;

namespace Sweepshot.App.Audio;

/// <summary>
/// Plays sources through raylib. Every source owns its own raylib sounds (one per clip it has played,
/// made once and reused), so sources of a pool overlap freely; sounds are never aliased, since an
/// alias of an invalid sound crashes raylib. A looping source plays as a music stream, which loops
/// without a gap. Needs an audio device that is ready.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<Voice> _streaming = [];

    private sealed class Voice
    {
        public readonly Dictionary<AudioClip, Sound> Sounds = [];
        public Sound? Current;
        public Stream? Music;
    }

    // A music stream reads its encoded bytes while it plays, so they live in native memory until unloaded.
    private sealed class Stream(AudioClip clip, Music music, IntPtr bytes)
    {
        public readonly AudioClip Clip = clip;
        public Music Music = music;
        public readonly IntPtr Bytes = bytes;
        public bool Playing;
    }

    public int SoundCount => _voices.Values.Sum(v => v.Sounds.Count);

    public void Play(AudioSource source)
    {
        AudioClip? clip = source.Clip;
        // A clip without samples stands for a missing one: raylib cannot make a sound of nothing.
        if (clip is null || clip.Samples.Length == 0) return;
        Voice voice = VoiceOf(source);
        StopVoice(voice);
        if (source.Loop) PlayStream(voice, clip, source.Volume);
        else PlaySound(voice, clip, source.Volume);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? voice)) StopVoice(voice);
    }

    public void Release(AudioSource source)
    {
        if (!_voices.Remove(source, out Voice? voice)) return;
        StopVoice(voice);
        Unload(voice);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    /// <summary>Keeps music streams fed; call once per frame.</summary>
    public void Update()
    {
        foreach (Voice voice in _streaming)
            if (voice.Music is { Playing: true } s) Raylib.UpdateMusicStream(s.Music);
    }

    public void Dispose()
    {
        foreach (Voice voice in _voices.Values)
        {
            StopVoice(voice);
            Unload(voice);
        }
        _voices.Clear();
        _streaming.Clear();
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out Voice? voice)) _voices[source] = voice = new Voice();
        return voice;
    }

    private static void PlaySound(Voice voice, AudioClip clip, float volume)
    {
        if (!voice.Sounds.TryGetValue(clip, out Sound sound)) voice.Sounds[clip] = sound = LoadSound(clip);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        voice.Current = sound;
    }

    private void PlayStream(Voice voice, AudioClip clip, float volume)
    {
        if (voice.Music is { } old && old.Clip != clip)
        {
            UnloadStream(old);
            voice.Music = null;
        }
        if (voice.Music is null)
        {
            voice.Music = LoadStream(clip);
            if (!_streaming.Contains(voice)) _streaming.Add(voice);
        }
        Stream s = voice.Music;
        Raylib.SetMusicVolume(s.Music, volume);
        Raylib.SeekMusicStream(s.Music, 0f);
        Raylib.PlayMusicStream(s.Music);
        s.Playing = true;
    }

    private static void StopVoice(Voice voice)
    {
        if (voice.Current is { } sound)
        {
            Raylib.StopSound(sound);
            voice.Current = null;
        }
        if (voice.Music is { Playing: true } s)
        {
            Raylib.StopMusicStream(s.Music);
            s.Playing = false;
        }
    }

    private void Unload(Voice voice)
    {
        foreach (Sound sound in voice.Sounds.Values) Raylib.UnloadSound(sound);
        voice.Sounds.Clear();
        if (voice.Music is { } s) UnloadStream(s);
        voice.Music = null;
        _streaming.Remove(voice);
    }

    private static Sound LoadSound(AudioClip clip)
    {
        // LoadSoundFromWave copies the samples, so pinning them for the call is enough.
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels), // raylib counts frames here
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static Stream LoadStream(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * sizeof(short);
        int size = 44 + dataBytes;
        IntPtr bytes = (IntPtr)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>((void*)bytes, size);
        WriteWav(span, clip);
        // raylib's default stream buffers hold about 1/30 s: one slow frame (a level load, the first
        // frames' compilation) would drop out the music. Half-second buffers ride over such frames.
        Raylib.SetAudioStreamBufferSizeDefault(clip.SampleRate / 2);
        try
        {
            fixed (byte* type = ".wav"u8)
            {
                Music music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)bytes, size);
                music.Looping = true;
                return new Stream(clip, music, bytes);
            }
        }
        finally
        {
            Raylib.SetAudioStreamBufferSizeDefault(0);
        }
    }

    private static void UnloadStream(Stream s)
    {
        if (s.Playing) Raylib.StopMusicStream(s.Music);
        Raylib.UnloadMusicStream(s.Music);
        NativeMemory.Free((void*)s.Bytes);
    }

    /// <summary>A canonical 16-bit PCM WAV: 44-byte header, then the samples.</summary>
    internal static void WriteWav(Span<byte> to, AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * sizeof(short);
        int blockAlign = clip.Channels * sizeof(short);
        "RIFF"u8.CopyTo(to);
        BitConverter.TryWriteBytes(to[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(to[8..]);
        BitConverter.TryWriteBytes(to[16..], 16);
        BitConverter.TryWriteBytes(to[20..], (short)1);
        BitConverter.TryWriteBytes(to[22..], (short)clip.Channels);
        BitConverter.TryWriteBytes(to[24..], clip.SampleRate);
        BitConverter.TryWriteBytes(to[28..], clip.SampleRate * blockAlign);
        BitConverter.TryWriteBytes(to[32..], (short)blockAlign);
        BitConverter.TryWriteBytes(to[34..], (short)16);
        "data"u8.CopyTo(to[36..]);
        BitConverter.TryWriteBytes(to[40..], dataBytes);
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(to[44..]);
    }
}
