using System.Collections;
using Engine.Rendering;

namespace FlipHaul.Menu;

/// <summary>The 150 truck pictures, each drawn the first time it is shown.</summary>
public sealed class TruckPictureList : IReadOnlyList<Texture>
{
    public int Count => SelectionKeys.TruckCount;

    public Texture this[int index] => TruckCatalogue.Picture(index);

    public IEnumerator<Texture> GetEnumerator()
    {
        for (var i = 0; i < Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
