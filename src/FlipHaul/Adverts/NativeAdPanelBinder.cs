using Engine.Core;

namespace FlipHaul.Adverts;

/// <summary>Hands a native advert card, which starts switched off and so has no first frame of its own, to the advert manager.</summary>
public sealed class NativeAdPanelBinder : Component
{
    public NativeAdPanel? panel;

    protected override void Start()
    {
        if (panel is not null && panel)
        {
            panel.Bind();
        }
    }
}
