using System.Collections;
using Engine.Core;
using Engine.Rendering;

namespace FlipHaul.Menu;

/// <summary>The 150 truck pictures of an engine, each drawn the first time it is shown.</summary>
public sealed class TruckPictureList(GameEngine engine) : IReadOnlyList<Texture>
{
    public int Count => SelectionKeys.TruckCount;

    public Texture this[int index] => TruckCatalogue.Picture(engine, index);

    public IEnumerator<Texture> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
