namespace ThrottleTown.Game.Content.Sounds;

/// <summary>
/// The two music loops: a slow, warm one behind the menu and a driving one for the ride. Each is eight bars of
/// four beats whose length is a whole number of samples per beat; every note that rings past the end of the bar
/// grid wraps round to the start, so the loop joins without a seam.
/// </summary>
static class MusicLoops
{
    const int Bars = 8, BeatsPerBar = 4;

    /// <summary>90 beats a minute: a soft pad and a plucked arpeggio over a round bass, a light kick and brushed hats.</summary>
    public static float[] Menu()
    {
        var song = new Song(90f);
        // A minor, F, C, G: one chord a bar, twice round.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 55, 60], [55, 59, 62]];
        int[] roots = [45, 41, 48, 43];
        for (int bar = 0; bar < Bars; bar++)
        {
            int[] chord = chords[bar % 4];
            foreach (int note in chord) song.Pad(bar * BeatsPerBar, BeatsPerBar, note, 0.16f);
            song.Bass(bar * BeatsPerBar, 2.5f, roots[bar % 4], 0.5f);
            song.Bass(bar * BeatsPerBar + 3f, 1f, roots[bar % 4] + 7, 0.35f);
            // The arpeggio climbs the chord in eighths; the second time round it also reaches the octave.
            int[] pattern = bar < 4 ? [0, 1, 2, 1, 0, 1, 2, 1] : [0, 1, 2, 3, 2, 1, 2, 3];
            for (int step = 0; step < pattern.Length; step++)
            {
                int note = pattern[step] == 3 ? chord[0] + 12 : chord[pattern[step]];
                song.Pluck(bar * BeatsPerBar + step * 0.5f, note + 12, 0.22f);
            }
            song.Kick(bar * BeatsPerBar, 0.45f);
            song.Kick(bar * BeatsPerBar + 2.5f, 0.3f);
            for (int eighth = 0; eighth < 8; eighth++) song.Hat(bar * BeatsPerBar + eighth * 0.5f, eighth % 2 == 0 ? 0.05f : 0.1f, 0.05f);
        }
        return song.Finish(0.7f);
    }

    /// <summary>126 beats a minute: four-on-the-floor kick, off-beat hats, a pumping octave bass and a bright lead riff.</summary>
    public static float[] Ride()
    {
        var song = new Song(126f);
        // E minor, C, G, D.
        int[][] chords = [[64, 67, 71], [60, 64, 67], [62, 67, 71], [62, 66, 69]];
        int[] roots = [40, 36, 43, 38];
        int[] riff = [0, 2, 1, 2, 0, 2, 1, 0];
        for (int bar = 0; bar < Bars; bar++)
        {
            int beat0 = bar * BeatsPerBar;
            int[] chord = chords[bar % 4];
            foreach (int note in chord) song.Pad(beat0, BeatsPerBar, note, 0.08f);
            for (int eighth = 0; eighth < 8; eighth++)
            {
                float at = beat0 + eighth * 0.5f;
                song.Bass(at, 0.45f, roots[bar % 4] + (eighth % 2 == 1 ? 12 : 0), 0.4f);
                song.Hat(at, eighth % 2 == 1 ? 0.14f : 0.06f, eighth % 2 == 1 ? 0.07f : 0.03f);
            }
            for (int beat = 0; beat < BeatsPerBar; beat++) song.Kick(beat0 + beat, 0.6f);
            song.Snare(beat0 + 1, 0.35f);
            song.Snare(beat0 + 3, 0.35f);
            // The lead comes in for the second half.
            if (bar >= 4)
                for (int step = 0; step < riff.Length; step++) song.Lead(beat0 + step * 0.5f, 0.4f, chord[riff[step]] + 12, 0.12f);
        }
        return song.Finish(0.75f);
    }

    /// <summary>A loop being written: instruments add their notes into one buffer, by beat.</summary>
    sealed class Song(float bpm)
    {
        readonly int samplesPerBeat = (int)MathF.Round(Synth.Rate * 60f / bpm);
        readonly float[] buffer = new float[(int)MathF.Round(Synth.Rate * 60f / bpm) * Bars * BeatsPerBar];
        Synth.Noise noise = new(101);

        static float Hz(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

        void Add(int start, int n, float value) => buffer[(start + n) % buffer.Length] += value;

        int At(float beat) => (int)MathF.Round(beat * samplesPerBeat);

        /// <summary>Two detuned saws through a gentle low-pass, swelling in and fading out over the chord.</summary>
        public void Pad(float beat, float beats, int note, float gain)
        {
            int start = At(beat), length = At(beats), tail = Synth.Rate / 3;
            float f = Hz(note);
            var filter = new Synth.LowPass(1400f);
            float p1 = 0f, p2 = 0.37f;
            for (int n = 0; n < length + tail; n++)
            {
                float t = n / (float)Synth.Rate;
                float env = MathF.Min(1f, t / 0.35f) * (n < length ? 1f : 1f - (n - length) / (float)tail);
                p1 = Wrap(p1 + f * 0.997f / Synth.Rate);
                p2 = Wrap(p2 + f * 1.003f / Synth.Rate);
                Add(start, n, filter.Process((p1 * 2f - 1f) + (p2 * 2f - 1f)) * env * gain);
            }
        }

        /// <summary>A sine with its second harmonic, soft at the start and end.</summary>
        public void Bass(float beat, float beats, int note, float gain)
        {
            int start = At(beat), length = At(beats);
            float f = Hz(note);
            for (int n = 0; n < length; n++)
            {
                float t = n / (float)Synth.Rate;
                float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (length - n) / (0.03f * Synth.Rate)) * MathF.Exp(-t * 1.2f);
                float phase = MathF.Tau * f * t;
                Add(start, n, (MathF.Sin(phase) + 0.25f * MathF.Sin(2f * phase)) * env * gain);
            }
        }

        /// <summary>A triangle with a quick decay, like a plucked string.</summary>
        public void Pluck(float beat, int note, float gain)
        {
            int start = At(beat), length = (int)(0.6f * Synth.Rate);
            float f = Hz(note);
            for (int n = 0; n < length; n++)
            {
                float t = n / (float)Synth.Rate;
                float phase = Wrap(f * t);
                float triangle = 4f * MathF.Abs(phase - 0.5f) - 1f;
                Add(start, n, triangle * MathF.Exp(-t / 0.18f) * MathF.Min(1f, t / 0.002f) * gain);
            }
        }

        /// <summary>A square with a touch of vibrato, cut to the note's length.</summary>
        public void Lead(float beat, float beats, int note, float gain)
        {
            int start = At(beat), length = At(beats);
            float f = Hz(note);
            var filter = new Synth.LowPass(2600f);
            float phase = 0f;
            for (int n = 0; n < length; n++)
            {
                float t = n / (float)Synth.Rate;
                phase = Wrap(phase + f * (1f + 0.004f * MathF.Sin(MathF.Tau * 5.5f * t)) / Synth.Rate);
                float env = MathF.Min(1f, t / 0.01f) * MathF.Min(1f, (length - n) / (0.02f * Synth.Rate));
                Add(start, n, filter.Process(phase < 0.5f ? 1f : -1f) * env * gain);
            }
        }

        /// <summary>A sine that drops from 150 to 45 Hz.</summary>
        public void Kick(float beat, float gain)
        {
            int start = At(beat), length = (int)(0.3f * Synth.Rate);
            float phase = 0f;
            for (int n = 0; n < length; n++)
            {
                float t = n / (float)Synth.Rate;
                phase += (45f + 105f * MathF.Exp(-t / 0.03f)) / Synth.Rate;
                Add(start, n, MathF.Sin(MathF.Tau * phase) * MathF.Exp(-t / 0.09f) * gain);
            }
        }

        /// <summary>Band-passed noise over a short low ring.</summary>
        public void Snare(float beat, float gain)
        {
            int start = At(beat), length = (int)(0.2f * Synth.Rate);
            var band = new Synth.BandPass(2200f, 0.8f);
            for (int n = 0; n < length; n++)
            {
                float t = n / (float)Synth.Rate;
                float body = MathF.Sin(MathF.Tau * 185f * t) * MathF.Exp(-t / 0.03f);
                Add(start, n, (band.Process(noise.Next()) * 2.2f * MathF.Exp(-t / 0.06f) + 0.5f * body) * gain);
            }
        }

        /// <summary>A short tick of high noise.</summary>
        public void Hat(float beat, float gain, float decaySeconds)
        {
            int start = At(beat), length = (int)(decaySeconds * 4f * Synth.Rate);
            var band = new Synth.BandPass(7500f, 1.2f);
            for (int n = 0; n < length; n++)
            {
                float t = n / (float)Synth.Rate;
                Add(start, n, band.Process(noise.Next()) * MathF.Exp(-t / decaySeconds) * gain);
            }
        }

        public float[] Finish(float peak)
        {
            Synth.Saturate(Synth.Normalize(buffer, 1f), 1.2f);
            return Synth.Normalize(buffer, peak);
        }

        static float Wrap(float phase) => phase - MathF.Floor(phase);
    }
}
