namespace FlipHaul.Content.Sounds;

/// <summary>
/// What makes one scene's music its own. Patterns have 16 steps (sixteenth notes) per bar:
/// drums use 'x' (hit) and 'o' (open hat); the bass uses 'r' (root), 'f' (fifth), 'u' (octave up).
/// Chords are scale degrees counted from 0.
/// </summary>
public sealed record SongStyle(
    string Name,
    float Tempo,
    int RootNote,
    bool Minor,
    int[] Chords,
    int Bars,
    Waveform Lead,
    float LeadDecay,
    Waveform Bass,
    Waveform Pad,
    string Kick,
    string Snare,
    string Hats,
    string BassLine,
    float Swing,
    int Seed);
