namespace FlipHaul.Adverts.Sdk;

/// <summary>What initialisation found: whether a catalogue is there to serve from.</summary>
public sealed class InitializationStatus(bool ready, string description)
{
    public bool Ready { get; } = ready;

    public string Description { get; } = description;

    public override string ToString() => Description;
}
