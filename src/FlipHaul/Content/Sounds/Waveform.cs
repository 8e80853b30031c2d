/*
 * Lists the oscillator shapes a SongStyle or a Synth note can choose.
 */
namespace FlipHaul.Content.Sounds;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}
