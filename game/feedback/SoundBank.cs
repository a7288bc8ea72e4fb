using Sweepshot.Engine.Audio;

/// <summary>
/// The game's sounds, synthesized in memory on first use (no sound files ship with the game).
/// The tuning asset names its clips by the names below; <see cref="Get"/> resolves them.
/// </summary>
public static class SoundBank
{
    public const string Music = "music";

    public static readonly IReadOnlyList<string> Shots = ["shot_1", "shot_2", "shot_3"];
    public static readonly IReadOnlyList<string> Hits = ["hit_1", "hit_2", "hit_3"];
    public static readonly IReadOnlyList<string> Deaths = ["death_1", "death_2"];
    public static readonly IReadOnlyList<string> WinsPlayer = ["win_1", "win_2"];
    public static readonly IReadOnlyList<string> WinsEnemy = ["lose_1", "lose_2"];

    /// <summary>Every name the bank knows, effects first, the music last.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Shots, .. Hits, .. Deaths, .. WinsPlayer, .. WinsEnemy, Music];

    /// <summary>Effects peak at −3 dBFS; the music sits lower so effects stay on top of it.</summary>
    public const float EffectPeakDb = -3f;
    public const float MusicPeakDb = -9f;

    private static Dictionary<string, AudioClip>? _clips;

    /// <summary>The clip of that name, or null for a name the bank does not know.</summary>
    public static AudioClip? Get(string name) => All.GetValueOrDefault(name);

    /// <summary>All clips by name; the first call makes them.</summary>
    public static IReadOnlyDictionary<string, AudioClip> All => _clips ??= Build();

    private static Dictionary<string, AudioClip> Build()
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        void Put(SynthBuffer b, string name, float peakDb = EffectPeakDb) => clips[name] = b.ToClip(name, peakDb);

        Put(Shot(thumpFrom: 170f, crackCutoff: 5200f, seed: 11), Shots[0]);
        Put(Shot(thumpFrom: 140f, crackCutoff: 3800f, seed: 23), Shots[1]);
        Put(Shot(thumpFrom: 200f, crackCutoff: 6500f, seed: 37), Shots[2]);

        Put(Hit(body: 110f, slap: 1400f, seed: 5), Hits[0]);
        Put(Hit(body: 90f, slap: 1000f, seed: 17), Hits[1]);
        Put(Hit(body: 130f, slap: 1800f, seed: 29), Hits[2]);

        Put(Death(from: 230f, to: 70f, length: 0.85f), Deaths[0]);
        Put(Death(from: 180f, to: 55f, length: 1.0f), Deaths[1]);

        // Major arpeggios rising to the octave (semitones from A4).
        Put(Arpeggio([3, 7, 10, 15], step: 0.09f, Waveform.Square), WinsPlayer[0]);
        Put(Arpeggio([5, 9, 12, 17, 21], step: 0.075f, Waveform.Triangle), WinsPlayer[1]);

        Put(Lament([-2, -3, -4, -6], step: 0.32f), WinsEnemy[0]);
        Put(Lament([3, 1, -2, -5], step: 0.3f), WinsEnemy[1]);

        Put(MusicLoop(), Music, MusicPeakDb);
        return clips;
    }

    // A sharp filtered noise crack over a falling sine thump.
    private static SynthBuffer Shot(float thumpFrom, float crackCutoff, uint seed) =>
        new SynthBuffer(0.4f)
            .Add(new Note(0f, 0.05f, 1f, Waveform.Noise, 0.9f) { Envelope = Envelope.Hit(0.025f, 0.001f), Cutoff = crackCutoff, Seed = seed })
            .Add(new Note(0f, 0.1f, 1f, Waveform.Noise, 0.35f) { Envelope = Envelope.Hit(0.06f), Cutoff = 900f, Seed = seed + 1 })
            .Add(new Note(0f, 0.14f, thumpFrom, Waveform.Sine, 1f) { EndFrequency = 45f, SweepTime = 0.09f, Envelope = Envelope.Hit(0.06f, 0.001f) })
            .Saturate(1.6f);

    // A low body thud with a short muffled slap on top.
    private static SynthBuffer Hit(float body, float slap, uint seed) =>
        new SynthBuffer(0.42f)
            .Add(new Note(0f, 0.18f, body, Waveform.Sine, 1f) { EndFrequency = body * 0.5f, SweepTime = 0.12f, Envelope = Envelope.Hit(0.07f, 0.002f) })
            .Add(new Note(0f, 0.12f, body * 0.75f, Waveform.Square, 0.25f) { EndFrequency = body * 0.4f, Cutoff = 400f, Envelope = Envelope.Hit(0.05f) })
            .Add(new Note(0f, 0.04f, 1f, Waveform.Noise, 0.6f) { Envelope = Envelope.Hit(0.018f, 0.001f), Cutoff = slap, Seed = seed })
            .Saturate(2f);

    // A voice-like saw falling in pitch with a wobble, muffled.
    private static SynthBuffer Death(float from, float to, float length) =>
        new SynthBuffer(length + 0.25f)
            .Add(new Note(0f, length, from, Waveform.Saw, 0.8f)
            {
                EndFrequency = to, Envelope = new Envelope(0.04f, 0.5f, 0.6f, 0.05f),
                Cutoff = 900f, VibratoDepth = 0.03f, VibratoRate = 6f,
            })
            .Add(new Note(0f, length, from * 1.5f, Waveform.Sine, 0.3f)
            {
                EndFrequency = to * 1.5f, Envelope = new Envelope(0.06f, 0.4f, 0.5f, 0.05f), VibratoDepth = 0.03f, VibratoRate = 6f,
            });

    private static SynthBuffer Arpeggio(int[] semitones, float step, Waveform wave)
    {
        float last = (semitones.Length - 1) * step;
        var b = new SynthBuffer(last + 0.7f);
        for (int i = 0; i < semitones.Length; i++)
        {
            bool final = i == semitones.Length - 1;
            float f = SynthBuffer.Pitch(semitones[i]);
            b.Add(new Note(i * step, final ? 0.35f : step, f, wave, 0.5f) { Envelope = new Envelope(0.005f, 0.12f, 0.5f, final ? 0.06f : 0.03f), Cutoff = 5000f });
            b.Add(new Note(i * step, final ? 0.35f : step, f * 2f, Waveform.Sine, 0.2f) { Envelope = Envelope.Hit(0.08f) });
        }
        return b;
    }

    // Slow falling notes, each sagging in pitch at its end.
    private static SynthBuffer Lament(int[] semitones, float step)
    {
        float last = (semitones.Length - 1) * step;
        var b = new SynthBuffer(last + step * 2f + 0.3f);
        for (int i = 0; i < semitones.Length; i++)
        {
            bool final = i == semitones.Length - 1;
            float f = SynthBuffer.Pitch(semitones[i] - 12);
            float length = final ? step * 2f : step * 0.9f;
            b.Add(new Note(i * step, length, f, Waveform.Triangle, 0.6f)
            {
                EndFrequency = final ? f * 0.94f : f * 0.985f, Envelope = new Envelope(0.02f, 0.3f, 0.6f, 0.06f),
                VibratoDepth = final ? 0.012f : 0.006f, VibratoRate = 5f,
            });
            b.Add(new Note(i * step, length, f * 0.5f, Waveform.Saw, 0.25f) { Cutoff = 600f, Envelope = new Envelope(0.03f, 0.3f, 0.5f, 0.06f) });
        }
        return b;
    }

    // Two bars at 120 bpm in A minor: kick, soft hats, a bass line and a plucked arpeggio.
    // Rendered with wrap-around so every tail that runs past the end sounds at the start: the loop has no seam.
    private static SynthBuffer MusicLoop()
    {
        const float beat = 0.5f;
        const int beats = 8;
        var b = new SynthBuffer(beats * beat, wrap: true);
        for (int i = 0; i < beats; i++)
        {
            float t = i * beat;
            b.Add(new Note(t, 0.12f, 120f, Waveform.Sine, 0.9f) { EndFrequency = 48f, SweepTime = 0.08f, Envelope = Envelope.Hit(0.09f, 0.002f) });
            b.Add(new Note(t + beat * 0.5f, 0.02f, 1f, Waveform.Noise, 0.18f) { Envelope = Envelope.Hit(0.015f, 0.001f), Cutoff = 7000f, Seed = (uint)(100 + i) });
        }
        // Bass: A A C G, a half bar each (semitones from A4).
        int[] bass = [-24, -24, -21, -26];
        for (int i = 0; i < bass.Length; i++)
            b.Add(new Note(i * beat * 2f, beat * 1.8f, SynthBuffer.Pitch(bass[i]), Waveform.Saw, 0.45f) { Cutoff = 500f, Envelope = new Envelope(0.01f, 0.25f, 0.4f, 0.05f) });
        // Arpeggio in eighths over Am and the two passing chords.
        int[][] chords = [[0, 3, 7, 12], [0, 3, 7, 12], [3, 7, 10, 15], [-2, 2, 5, 10]];
        for (int c = 0; c < chords.Length; c++)
            for (int k = 0; k < 4; k++)
            {
                float t = c * beat * 2f + k * beat * 0.5f;
                b.Add(new Note(t, 0.08f, SynthBuffer.Pitch(chords[c][k]), Waveform.Triangle, 0.28f) { Envelope = Envelope.Hit(0.12f, 0.003f), Cutoff = 3000f });
            }
        return b;
    }
}
