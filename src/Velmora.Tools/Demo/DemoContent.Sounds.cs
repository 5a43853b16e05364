namespace Velmora.Tools.Demo;

/// <summary>
/// The demo's sounds and music, made by code. Clips carry the names the game looks for; some are
/// left out on purpose (the assassin's dagger swings, the first level-up name, most skill voices,
/// a few monster groups), so the keyword and generic fallbacks are heard too.
/// </summary>
public static partial class DemoContent
{
    private const int SoundRate = 22050;

    private static byte[] Wav(float seconds, Func<float, float> sample)
    {
        var n = (int)(seconds * SoundRate);
        var buffer = new float[n];
        for (var i = 0; i < n; i++) buffer[i] = sample(i / (float)SoundRate);
        return Pcm16(buffer);
    }

    private static byte[] Pcm16(float[] samples) => Files.Wav.Encode(samples, SoundRate);

    private static Dictionary<string, byte[]> SoundFiles()
    {
        var rnd = new Random(7);
        float Noise() => (float)(rnd.NextDouble() * 2 - 1);
        static float Env(float t, float len) => MathF.Max(0, 1 - t / len);
        static float Sin(float t, float hz) => MathF.Sin(t * 2 * MathF.PI * hz);
        var f = new Dictionary<string, byte[]>();
        void Add(string path, byte[] wav) => f["sfx/" + path + ".wav"] = wav;

        // Interface.
        Add("ui_click", Wav(0.06f, t => Sin(t, 1400) * Env(t, 0.06f) * 0.6f));
        Add("ui_eat_potion", Wav(0.45f, t => Sin(t, 300 + 500 * t + 40 * Sin(t, 9)) * Env(t, 0.45f) * 0.5f));
        Add("gold_pickup", Wav(0.22f, t => (Sin(t, t < 0.08f ? 1568 : 2093) * 0.5f + Sin(t, 3136) * 0.15f) * Env(t, 0.22f)));
        Add("levelup_1_levelup1_1", Wav(1.2f, t => (Sin(t, t < 0.2f ? 523 : t < 0.4f ? 659 : t < 0.6f ? 784 : 1047) * 0.5f + Sin(t, 1568) * 0.12f) * Env(t, 1.2f)));

        // Swings: one and two hands, the sura's blade, the bell and the bare hand; no dagger (the keyword swing stands in).
        float Whoosh(float t, float len, float hz) => Noise() * MathF.Sin(MathF.PI * Math.Min(1, t / len)) * 0.4f + Sin(t, hz * (1 - t)) * 0.1f * Env(t, len);
        for (var i = 1; i <= 4; i++)
        {
            var k = i;
            Add("swing_w_1h_c_" + k, Wav(0.22f, t => Whoosh(t, 0.22f, 300 + 40 * k)));
            Add("swing_su_swing_" + k, Wav(0.24f, t => Whoosh(t, 0.24f, 260 + 30 * k)));
            Add("swing_a_1h_c_" + k, Wav(0.2f, t => Whoosh(t, 0.2f, 340 + 30 * k)));
            Add("swing_hand_" + k, Wav(0.14f, t => Whoosh(t, 0.14f, 200)));
            if (k <= 3) Add("swing_w_2h_c_" + k, Wav(0.32f, t => Whoosh(t, 0.32f, 180 + 20 * k)));
            if (k <= 2) Add("pc_shaman_bell_sh_bell_c_" + k, Wav(0.5f, t => (Sin(t, 880 * k) + Sin(t, 1320 * k) * 0.4f) * Env(t, 0.5f) * 0.35f));
        }

        // Player voices: attack calls, hurt and death cries per race (low for the men, high for the women).
        for (ushort race = 0; race < 8; race++)
        {
            var job = Velmora.Client.Fx.VelmoraAudioManager.GetJobKey(race);
            var female = Races[race].female;
            var pitch = female ? 260f : 140f;
            if (race < 4)
            {
                var v = race == 2 ? "pc_sura_voice_soft_" : $"pc_{job}_voice_1_soft";
                for (var i = 1; i <= 3; i++) Add(v + i, Voice(0.16f + 0.02f * i, pitch + 10 * i, pitch + 40));
                Add(race == 2 ? "pc_sura_voice_heavy_4" : $"pc_{job}_voice_1_heavy", Voice(0.3f, pitch - 10, pitch + 70));
                if (race == 0) for (var i = 1; i <= 2; i++) Add("pc_warrior_voice_2_soft" + i, Voice(0.2f, pitch + 5 * i, pitch + 50));
                for (var i = 1; i <= 4; i++) Add($"pc_{job}_voice_damage_{i}", Voice(0.2f + 0.03f * i, pitch + 20 * i, pitch - 30));
                Add($"pc_{job}_voice_dead_1", Voice(1.1f, pitch + 10, pitch / 2));
            }
            else
            {
                for (var i = 1; i <= 2; i++) Add($"pc2_{job}_general_attack{i}", Voice(0.18f, pitch + 10 * i, pitch + 50));
                for (var i = 1; i <= (race == 4 ? 2 : 4); i++) Add($"pc2_{job}_general_damage{i}", Voice(0.22f + 0.02f * i, pitch + 15 * i, pitch - 20));
                Add($"pc2_{job}_general_dead", Voice(1.1f, pitch + 20, pitch / 2));
            }
        }

        // Skills: every class's first skills have an effect sound, some a voice; the rest fall back to the attack sound.
        foreach (var vnum in new uint[] { 1, 2, 3, 4, 5, 6, 31, 32, 33, 35, 61, 62, 63, 64, 91, 92, 93, 96 })
        {
            var (effect, voice) = Velmora.Client.Fx.VelmoraAudioManager.GetSkillAudioClips(0, vnum);
            var hz = 180 + vnum * 7 % 400;
            Add(effect!, Wav(0.6f, t => (Noise() * 0.3f * Env(t, 0.3f) + Sin(t, hz + 200 * t) * 0.4f) * Env(t, 0.6f)));
            if (vnum % 2 == 1) Add(voice!, Voice(0.32f, 150 + vnum % 5 * 20, 220));
        }

        // Hits: three sword hits, the stone's hit and crash.
        for (var i = 1; i <= 3; i++)
        {
            var k = i;
            Add("combat_hit_hit_sword_" + k, Wav(0.18f, t => (Noise() * 0.7f + Sin(t, 100 + 30 * k) * 0.5f) * Env(t, 0.18f)));
        }
        Add("runekstone_runekstone_attack", Wav(0.25f, t => (Noise() * 0.6f + Sin(t, 70) * 0.5f) * Env(t, 0.25f)));
        Add("runekstone_runekstone_crash", Wav(1.2f, t => (Noise() * 0.8f + Sin(t, 55) * 0.4f) * Env(t, 1.2f) * Env(t, 1.2f)));

        // Monsters: wolves and boars by their own groups (the wolf's act cry ends its hurt set), the rest by generic voices.
        float Cry(float t, float len, float from, float to) => (Sin(t, from + (to - from) * t / len) * 0.5f + Noise() * 0.06f) * Env(t, len);
        Add("wolf_damage_1", Wav(0.3f, t => Cry(t, 0.3f, 520, 380)));
        Add("wolf_damage_2", Wav(0.28f, t => Cry(t, 0.28f, 600, 420)));
        Add("wolf_damage_act_1", Wav(0.35f, t => Cry(t, 0.35f, 480, 300)));
        Add("wolf_dead_1", Wav(0.9f, t => Cry(t, 0.9f, 500, 180)));
        Add("wolf_attack_1", Wav(0.4f, t => Cry(t, 0.4f, 300, 520)));
        Add("wolf_attack_2", Wav(0.4f, t => Cry(t, 0.4f, 280, 560)));
        Add("wild_boar_damage_1", Wav(0.3f, t => Cry(t, 0.3f, 240, 160) + Noise() * 0.2f * Env(t, 0.3f)));
        Add("wild_boar_dead_1", Wav(0.8f, t => Cry(t, 0.8f, 220, 90) + Noise() * 0.2f * Env(t, 0.8f)));
        for (var i = 1; i <= 3; i++)
        {
            var k = i;
            Add("voice_small_damage0" + k, Wav(0.25f, t => Cry(t, 0.25f, 700 + 60 * k, 500)));
            Add("voice_middle_damage0" + k, Wav(0.28f, t => Cry(t, 0.28f, 420 + 40 * k, 300)));
            Add("voice_big_damage0" + k, Wav(0.35f, t => Cry(t, 0.35f, 160 + 20 * k, 110)));
        }
        Add("voice_small_die01", Wav(0.7f, t => Cry(t, 0.7f, 700, 250)));
        Add("voice_middle_die01", Wav(0.8f, t => Cry(t, 0.8f, 420, 160)));
        Add("voice_big_die01", Wav(1.1f, t => Cry(t, 1.1f, 170, 60)));
        Add("voice_insect_damage01", Wav(0.2f, t => Noise() * 0.5f * Env(t, 0.2f) * (0.5f + 0.5f * Sin(t, 60))));
        Add("voice_insect_die01", Wav(0.6f, t => Noise() * 0.5f * Env(t, 0.6f) * (0.5f + 0.5f * Sin(t, 40))));
        Add("voice_small_attack01", Wav(0.3f, t => Cry(t, 0.3f, 500, 800)));
        Add("voice_middle_attack01", Wav(0.35f, t => Cry(t, 0.35f, 300, 520)));
        Add("voice_big_attack01", Wav(0.45f, t => Cry(t, 0.45f, 120, 200)));
        return f;
    }

    /// <summary>A short voiced cry: a buzzing tone sliding from one pitch to another through two vowel-like resonances.</summary>
    private static byte[] Voice(float seconds, float fromHz, float toHz)
    {
        var phase = 0.0;
        var last = -1f;
        return Wav(seconds, t =>
        {
            var k = t / seconds;
            var hz = fromHz + (toHz - fromHz) * k;
            // The sampler calls in order once per sample: the phase runs on with the sliding pitch.
            if (last >= 0) phase += (t - last) * hz;
            last = t;
            var p = (float)(phase % 1.0);
            var buzz = 2 * p - 1;
            var vowel = MathF.Sin(2 * MathF.PI * 700 * t) * 0.35f + MathF.Sin(2 * MathF.PI * 1200 * t) * 0.2f;
            var attack = MathF.Min(1f, t / 0.02f);
            return buzz * (0.45f + vowel) * attack * MathF.Max(0, 1 - k) * 0.6f;
        });
    }

    // ---- Music --------------------------------------------------------------------------------------

    /// <summary>Seconds of each demo track.</summary>
    public const float MusicSeconds = 60f;

    private static Dictionary<string, byte[]> MusicFiles() => new()
    {
        ["music/login_window.wav"] = Pcm16(Compose(seed: 3, bpm: 72, root: 57, scale: [0, 2, 3, 5, 7, 8, 10], chords: [0, 5, 3, 4], drums: false)),
        ["music/enter_the_east.wav"] = Pcm16(Compose(seed: 41, bpm: 96, root: 50, scale: [0, 3, 5, 7, 10], chords: [0, 3, 4, 2], drums: true)),
    };

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// A minute of music: a soft pad on a four-chord round, a plucked melody walking the scale
    /// (its steps chosen from a fixed seed) and, for the field theme, a hand drum. The end fades
    /// into the start, so the loop has no seam.
    /// </summary>
    private static float[] Compose(int seed, float bpm, int root, int[] scale, int[] chords, bool drums)
    {
        var n = (int)(MusicSeconds * SoundRate);
        var outp = new float[n];
        var rnd = new Random(seed);
        var beat = 60f / bpm;
        var bar = beat * 4;
        var bars = (int)(MusicSeconds / bar);

        void Note(float start, float length, float hz, float gain, float decay, bool pad)
        {
            var s0 = (int)(start * SoundRate);
            var len = (int)(length * SoundRate);
            for (var i = 0; i < len && s0 + i < n; i++)
            {
                var t = i / (float)SoundRate;
                float env = pad ? MathF.Min(1, t / 0.6f) * MathF.Min(1, (length - t) / 0.6f) : MathF.Exp(-t * decay) * MathF.Min(1, t / 0.004f);
                var w = pad
                    ? MathF.Sin(2 * MathF.PI * hz * t) * 0.5f + MathF.Sin(2 * MathF.PI * hz * 1.003f * t) * 0.3f + MathF.Sin(2 * MathF.PI * hz * 2 * t) * 0.1f
                    : MathF.Sin(2 * MathF.PI * hz * t) * 0.7f + MathF.Sin(2 * MathF.PI * hz * 2 * t) * 0.2f * MathF.Exp(-t * 6) + MathF.Sin(2 * MathF.PI * hz * 3 * t) * 0.08f;
                outp[s0 + i] += w * env * gain;
            }
        }

        int Degree(int d) => root + scale[((d % scale.Length) + scale.Length) % scale.Length] + 12 * (int)MathF.Floor(d / (float)scale.Length);

        var step = 0;
        for (var b = 0; b < bars; b++)
        {
            var chord = chords[b % chords.Length];
            var t0 = b * bar;
            // The pad: root, third and fifth of the chord's scale degree, an octave down.
            foreach (var d in new[] { chord, chord + 2, chord + 4 }) Note(t0, bar + 0.3f, Midi(Degree(d) - 12), 0.07f, 0, pad: true);
            Note(t0, bar, Midi(Degree(chord) - 24), 0.06f, 1.2f, pad: false);
            // The melody: eighths and quarters around the chord.
            var t = 0f;
            while (t < bar - 0.01f)
            {
                var len = rnd.Next(3) == 0 ? beat : beat / 2;
                step = Math.Clamp(step + rnd.Next(-2, 3), -2, 9);
                if (rnd.Next(6) != 0) Note(t0 + t, len * 3, Midi(Degree(chord + step) + 12), 0.11f, 3.2f, pad: false);
                t += len;
            }
            if (drums)
                for (var k = 0; k < 8; k++)
                {
                    var at = t0 + k * beat / 2;
                    var strong = k % 4 == 0;
                    if (!strong && rnd.Next(3) == 0) continue;
                    var s0 = (int)(at * SoundRate);
                    for (var i = 0; i < SoundRate / 6 && s0 + i < n; i++)
                    {
                        var tt = i / (float)SoundRate;
                        var thump = MathF.Sin(2 * MathF.PI * (strong ? 90 : 160) * tt) * MathF.Exp(-tt * 22);
                        outp[s0 + i] += (thump * (strong ? 0.22f : 0.1f)) + (float)(rnd.NextDouble() * 2 - 1) * 0.02f * MathF.Exp(-tt * 40);
                    }
                }
        }
        // Fold the tail past the last bar (ringing notes) back over the start, then even the level.
        var end = (int)(bars * bar * SoundRate);
        var fold = new float[Math.Max(0, n - end)];
        Array.Copy(outp, end, fold, 0, fold.Length);
        for (var i = end; i < n; i++) outp[i] = 0;
        var music = new float[end];
        Array.Copy(outp, music, end);
        for (var i = 0; i < fold.Length && i < end; i++) music[i] += fold[i];
        var peak = 0f;
        foreach (var s in music) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0) for (var i = 0; i < music.Length; i++) music[i] *= 0.8f / peak;
        return music;
    }
}
