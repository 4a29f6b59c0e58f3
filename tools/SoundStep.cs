/*
 * Turns JSON descriptions of sounds into WAV sources during a content build. Run hands each
 * description to Synthesise, which works in two passes: it reads all tracks into lists of timed
 * tones, because the length of the mix may depend on where the last tone ends, and then has Render
 * add each tone into one float buffer that is encoded as mono. Reader does the checked reading and
 * carries the label of the current track, so that its messages point at the faulty place. The
 * noise starts from a fixed seed, which keeps the output repeatable.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kiln;

namespace Tools;

/// <summary>
/// Synthesises every "NAME.sound.json" of the content into "NAME.wav" beside it (16-bit mono), which the
/// bundle step then takes like any other sound: music and effect sounds are made at build time, never recorded.
/// The same description always gives the same bytes.
/// <code>
/// { "rate": 22050, "tempo": 120, "length": 8,
///   "tracks": [
///     { "wave": "square", "volume": 0.2, "attack": 0.01, "release": 0.1, "repeat": 2,
///       "notes": "C4 E4 G4:2 - C4+E4+G4:4" },
///     { "wave": "noise", "volume": 0.5, "tones": [ { "at": 0, "length": 0.2, "from": 2000, "to": 200 } ] } ] }
/// </code>
/// Waves: sine, square, triangle, saw, noise (held for one period of its frequency; 0 is white). Notes follow
/// each other, a beat each unless ":beats" follows; "-" rests, "+" sounds pitches together. Tones sit at
/// seconds of their own and slide from one frequency to another. "length" defaults to the end of the last one.
/// </summary>
public sealed class SoundStep : IContentStep
{
    public const string Suffix = ".sound.json";
    public const int MinRate = 8000, MaxRate = 48000;
    public const double MaxSeconds = 60;

    public bool Claims(string relativePath) => relativePath.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    public void Run(ContentBuild build, IReadOnlyList<string> files)
    {
        foreach (var rel in files)
        {
            // The cut relies on Claims having accepted the name: "a/hit.sound.json" becomes
            // "a/hit.wav".
            string wav = rel[..^Suffix.Length] + ".wav";
            build.AddSource(wav, Synthesise(rel, build.ReadSource(rel)));
        }
    }

    private enum Wave { Sine, Square, Triangle, Saw, Noise }

    /// <summary>
    /// Times are seconds from the start of the whole sound and frequencies are in Hz; the volume
    /// already has the track's volume multiplied in.
    /// </summary>
    private readonly record struct Tone(double at, double length, double from, double to, float volume);

    /// <summary>The WAV image a description makes; a faulty one fails the build naming its file and fault.</summary>
    public static byte[] Synthesise(string file, byte[] description)
    {
        var root = Descriptions.Object(file, description, "sound");
        var read = new Reader(file);
        int rate = (int)read.Number(root, "rate", 22050, MinRate, MaxRate);
        double tempo = read.Number(root, "tempo", 120, 20, 600);
        if (root["tracks"] is not JsonArray tracks || tracks.Count == 0) throw new BuildException(file + ": \"tracks\" must be a list of one track or more");

        var parsed = new List<(Wave wave, double attack, double release, List<Tone> tones)>();
        double end = 0;
        for (int t = 0; t < tracks.Count; t++)
        {
            if (tracks[t] is not JsonObject track) throw new BuildException(file + ": track " + t + " is not an object");
            read.where = "track " + t;
            var wave = read.WaveOf(track);
            float volume = (float)read.Number(track, "volume", 0.5, 0, 1);
            double attack = read.Number(track, "attack", 0.005, 0, MaxSeconds);
            double release = read.Number(track, "release", 0.02, 0, MaxSeconds);
            var tones = new List<Tone>();
            if (track["notes"] is JsonNode notes)
            {
                if (notes is not JsonValue nv || !nv.TryGetValue(out string? text)) throw new BuildException(read.Where + ": \"notes\" must be a text");
                int repeat = (int)read.Number(track, "repeat", 1, 1, 1000);
                // At tempo 120 a beat is 0.5 s. Each repeat starts where the one before it ended,
                // since Notes returns its end time.
                double beat = 60.0 / tempo, at = 0;
                for (int r = 0; r < repeat; r++) at = read.Notes(text, at, beat, volume, tones);
            }
            // These join the same list as the notes but keep their own start times, so both can
            // sound at once. A JSON null reads as absent here, as it does for "notes".
            if (track["tones"] is JsonNode list)
            {
                if (list is not JsonArray a) throw new BuildException(read.Where + ": \"tones\" must be a list");
                for (int i = 0; i < a.Count; i++)
                {
                    if (a[i] is not JsonObject o) throw new BuildException(read.Where + ": tone " + i + " is not an object");
                    // A missing "to" falls back to "from", which gives a steady pitch. The tone's
                    // volume scales the track's: 0.5 on a track at 0.5 sounds at 0.25.
                    double from = read.Number(o, "from", 440, 0, 20000);
                    tones.Add(new Tone(read.Number(o, "at", 0, 0, MaxSeconds), read.Number(o, "length", 0.1, 0, MaxSeconds),
                        from, read.Number(o, "to", from, 0, 20000), volume * (float)read.Number(o, "volume", 1, 0, 1)));
                }
            }
            if (tones.Count == 0) throw new BuildException(read.Where + ": a track needs \"notes\" or \"tones\"");
            // Only tones move the end, so a rest after the last note does not lengthen the sound.
            foreach (var tone in tones) end = Math.Max(end, tone.at + tone.length);
            parsed.Add((wave, attack, release, tones));
        }
        read.where = null;
        double seconds = read.Number(root, "length", end, 0.001, MaxSeconds);
        // This applies even when "length" asks for less: a shorter "length" cuts tones off and a
        // longer one leaves silence, but no tone may end past the limit.
        if (end > MaxSeconds) throw new BuildException(file + ": the sound would last " + end.ToString("0.###", CultureInfo.InvariantCulture) + " s; at most " + MaxSeconds + " s");

        var mix = new float[(int)Math.Ceiling(seconds * rate)];
        uint seed = 0x9E3779B9u;
        foreach (var (wave, attack, release, tones) in parsed)
        {
            foreach (var tone in tones)
            {
                // Every tone advances the generator, whatever its wave, so inserting a tone
                // changes the noise of those after it. Setting the low bit keeps Render's xorshift
                // state from being zero, a value it could never leave.
                seed = seed * 1664525u + 1013904223u;
                Render(mix, rate, wave, attack, release, tone, seed | 1u);
            }
        }
        return WavFile.Encode16(mix, 1, rate);
    }

    private static void Render(float[] mix, int rate, Wave wave, double attack, double release, Tone tone, uint noise)
    {
        int first = (int)Math.Round(tone.at * rate);
        int count = (int)Math.Round(tone.length * rate);
        // A tone that rounds to no samples or starts past the end of the mix adds nothing; one
        // that runs over the end is cut by the loop's bound.
        if (count <= 0 || first >= mix.Length) return;
        // A short tone shares its length between the rise and the fall.
        double a = Math.Min(attack, tone.length / 2), r = Math.Min(release, tone.length / 2);
        // The phase counts periods and stays in 0..1. It is accumulated rather than computed from
        // the time, so the wave has no jumps while the frequency slides. At 22050 samples a
        // second, 441 Hz adds 0.02 a sample and wraps every 50.
        double phase = 0, held = 0;
        for (int i = 0; i < count && first + i < mix.Length; i++)
        {
            double t = (double)i / rate;
            // A straight slide: from 2000 to 200 Hz over 4410 samples, sample 2205 has 1100 Hz.
            double f = tone.from + (tone.to - tone.from) * i / count;
            double before = phase;
            phase += f / rate;
            phase -= Math.Floor(phase);
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Square => phase < 0.5 ? 1 : -1,
                Wave.Triangle => phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase,
                Wave.Saw => 2 * phase - 1,
                _ => held,
            };
            // A phase lower than before means a period has ended, so a new value is drawn and
            // held. At 0 Hz the phase never wraps, so each sample draws. The switch has already
            // read the old value, hence the second assignment to v.
            if (wave == Wave.Noise && (f <= 0 || phase < before || i == 0))
            {
                noise ^= noise << 13;
                noise ^= noise >> 17;
                noise ^= noise << 5;
                held = noise / (double)uint.MaxValue * 2 - 1;
                v = held;
            }
            // The gain rises from 0 over the attack and falls towards 0 over the release; where
            // both apply the smaller wins. The tests against 0 avoid dividing by an absent attack
            // or release.
            double gain = 1;
            if (a > 0 && t < a) gain = t / a;
            double left = tone.length - t;
            if (r > 0 && left < r) gain = Math.Min(gain, left / r);
            // Overlapping tones add up and the sum is not limited here: three pitches at volume
            // 0.2 can reach 0.6.
            mix[first + i] += (float)(v * gain * tone.volume);
        }
    }

    private sealed class Reader(string file)
    {
        /// <summary>
        /// Synthesise sets this before it reads a track and clears it afterwards, when faults
        /// concern the file as a whole.
        /// </summary>
        internal string? where;

        internal string Where => where == null ? file : file + ", " + where;

        internal double Number(JsonObject o, string key, double fallback, double min, double max)
            => Descriptions.Number(o, Where, key, fallback, min, max);

        internal Wave WaveOf(JsonObject track)
        {
            // A missing wave, or one that is not a text, reads as sine; an unknown name fails.
            // Names are matched in lower case only.
            string name = track["wave"] is JsonValue v && v.TryGetValue(out string? s) ? s : "sine";
            return name switch
            {
                "sine" => Wave.Sine,
                "square" => Wave.Square,
                "triangle" => Wave.Triangle,
                "saw" => Wave.Saw,
                "noise" => Wave.Noise,
                _ => throw new BuildException(Where + ": unknown wave \"" + name + "\" (sine, square, triangle, saw or noise)"),
            };
        }

        /// <summary>Adds the notes of the text from <paramref name="at"/> on; returns where they end.</summary>
        internal double Notes(string text, double at, double beat, float volume, List<Tone> tones)
        {
            foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                string pitches = token;
                double beats = 1;
                int colon = token.IndexOf(':');
                if (colon >= 0)
                {
                    pitches = token[..colon];
                    // Written as !(beats > 0) so that NaN is refused too, which a test for beats
                    // <= 0 would let through.
                    if (!double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || beats > 64)
                        throw new BuildException(Where + ": \"" + token + "\" needs a length of beats above 0 and at most 64 after ':'");
                }
                double length = beats * beat;
                if (pitches != "-")
                {
                    // The pitches of a chord share one start and length; the time moves on once,
                    // after them all. An empty part, as in "C4+", is refused by Pitch.
                    foreach (var p in pitches.Split('+'))
                    {
                        double f = Pitch(p) ?? throw new BuildException(Where + ": \"" + token + "\" is no note (such as C4, F#3, Bb5 or - for a rest)");
                        tones.Add(new Tone(at, length, f, f, volume));
                    }
                }
                at += length;
                // Checked after each token, so a long text with many repeats stops early instead
                // of filling the list.
                if (at > MaxSeconds) throw new BuildException(Where + ": the notes last past " + MaxSeconds + " s");
            }
            return at;
        }

        /// <summary>Equal temperament from A4 = 440 Hz: "C4" is middle C.</summary>
        private static double? Pitch(string p)
        {
            if (p.Length < 2) return null;
            int step = char.ToUpperInvariant(p[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
            if (step < 0) return null;
            int i = 1;
            if (p[i] == '#') { step++; i++; }
            else if (p[i] == 'b') { step--; i++; }
            // Just one octave digit may remain. The length is compared first, so "C#", where i is
            // already past the end, returns null without reading beyond the text.
            if (i != p.Length - 1 || p[i] < '0' || p[i] > '8') return null;
            // Semitones with A4 at 69: C4 gives 5 * 12 + 0 = 60, about 261.63 Hz. A step of -1 or
            // 12 carries into the next octave by itself, so Cb4 is B3 and B#4 is C5.
            int midi = (p[i] - '0' + 1) * 12 + step;
            return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        }
    }
}
