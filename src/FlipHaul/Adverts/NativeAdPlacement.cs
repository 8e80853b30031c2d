using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace FlipHaul.Adverts;

/// <summary>
/// Keeps the native advert card where its screen leaves room: clear of every other element placed
/// on the screen (buttons, titles, the scores button), inside the window, at the lowest spot on the
/// right and then on the left, narrowing the card down to <see cref="NarrowestWidth"/>. When no spot
/// is free the card is not shown at all, so it never covers a control or takes its clicks.
/// </summary>
public sealed class NativeAdPlacement : Component
{
    public const float WidestWidth = 350f;
    public const float NarrowestWidth = 280f;
    public const float CardHeight = 180f;
    public const float Margin = 16f;

    /// <summary>The holder of the card, stretched over the screen; shown only while the card has a spot.</summary>
    public RectTransform? Slot;
    public RectTransform? Card;

    /// <summary>Called with the card's width each time it changes, to lay out what is inside it.</summary>
    public Action<float>? Relayout;

    private float _width = float.NaN;

    /// <summary>The lowest free spot for the card on the screen, right side first; null when none is free.</summary>
    public static UIRect? FreeSpot(UIRect screen, IReadOnlyList<UIRect> taken)
    {
        for (var width = WidestWidth; width >= NarrowestWidth; width -= 10f)
        {
            foreach (var x in new[] { screen.XMax - Margin - width, screen.X + Margin })
            {
                if (LowestFree(screen, taken, x, width) is { } spot)
                {
                    return spot;
                }
            }
        }

        return null;
    }

    protected override void LateUpdate()
    {
        if (Slot is null || Card is null || !Slot || !Card)
        {
            return;
        }

        var screen = GetComponent<RectTransform>()?.Rect ?? default;
        var spot = screen.IsEmpty ? null : FreeSpot(screen, Taken());
        Slot.GameObject.SetActive(spot is not null);
        if (spot is { } place)
        {
            Card.Place(Vec2.Zero, place.Min - screen.Min, place.Size, Vec2.Zero);
            if (place.Width != _width)
            {
                _width = place.Width;
                Relayout?.Invoke(_width);
            }
        }
    }

    private static UIRect? LowestFree(UIRect screen, IReadOnlyList<UIRect> taken, float x, float width)
    {
        var heights = new List<float> { screen.Y + Margin };
        heights.AddRange(taken.Select(r => r.YMax + Margin));
        heights.Sort();
        foreach (var y in heights)
        {
            var spot = new UIRect(x, y, width, CardHeight);
            if (spot.X >= screen.X && spot.YMax <= screen.YMax - Margin && !taken.Any(r => r.Inset(-Margin, -Margin, -Margin, -Margin).Overlaps(spot)))
            {
                return spot;
            }
        }

        return null;
    }

    /// <summary>Every element of the screen but the card's own slot and backgrounds that fill the screen.</summary>
    private List<UIRect> Taken()
    {
        var taken = new List<UIRect>();
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } rect && !ReferenceEquals(rect, Slot)
                && !(rect.AnchorMin == Vec2.Zero && rect.AnchorMax == Vec2.One) && !rect.Rect.IsEmpty)
            {
                taken.Add(rect.Rect);
            }
        }

        return taken;
    }
}
