namespace FlipHaul.Content.Sounds;

/// <summary>The music of the menu and of each stage.</summary>
public static class SongStyles
{
    /// <summary>Bright and upbeat in C major: I-V-vi-IV.</summary>
    public static SongStyle Menu { get; } = new(
        SoundNames.MusicMenu, 112f, 60, false, [0, 4, 5, 3], 16, Waveform.Square, 0.22f, Waveform.Saw, Waveform.Triangle,
        "x.......x.......", "....x.......x...", "..x...x...x...x.", "r.....r.r..f..u.", 0f, 101);

    /// <summary>Sunny and bouncy in G major: I-IV-vi-V.</summary>
    public static SongStyle Summer { get; } = new(
        SoundNames.MusicSummer, 128f, 55, false, [0, 3, 5, 4], 16, Waveform.Triangle, 0.16f, Waveform.Square, Waveform.Saw,
        "x...x...x...x...", "....x.......x...", "x.xxx.xxx.xxx.xo", "r..r..f.r..r..u.", 0.08f, 202);

    /// <summary>Slow and glassy in D minor: i-VI-III-VII.</summary>
    public static SongStyle Winter { get; } = new(
        SoundNames.MusicWinter, 92f, 62, true, [0, 5, 2, 6], 12, Waveform.Sine, 0.6f, Waveform.Sine, Waveform.Triangle,
        "x.........x.....", "........x.......", "x...x...x...x...", "r.......f.....r.", 0f, 303);

    /// <summary>Driving and electronic in A minor: i-iv-VII-III.</summary>
    public static SongStyle City { get; } = new(
        SoundNames.MusicCity, 120f, 57, true, [0, 3, 6, 2], 16, Waveform.Saw, 0.14f, Waveform.Square, Waveform.Saw,
        "x...x...x...x...", "....x.......x..x", "x.o.x.o.x.o.x.oo", "r.ru.r.rr.ru.rf.", 0f, 404);

    /// <summary>A galloping twang in E minor over the falling i-VII-VI-V.</summary>
    public static SongStyle WildWest { get; } = new(
        SoundNames.MusicWildWest, 104f, 52, true, [0, 6, 5, 4], 12, Waveform.Saw, 0.3f, Waveform.Triangle, Waveform.Triangle,
        "x..x..x.x..x..x.", "....x.......x...", "x.xx.xx.x.xx.xx.", "r..r.rf.r..r.rf.", 0.12f, 505);

    public static IReadOnlyList<SongStyle> All { get; } = [Menu, Summer, Winter, City, WildWest];
}
