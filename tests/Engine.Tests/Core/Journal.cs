namespace Engine.Tests.Core;

/// <summary>A list of moments shared by a component and its clones (clones copy plain lists, not this).</summary>
internal sealed class Journal : List<string>
{
}
