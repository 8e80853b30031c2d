/*
 * Checks the queue of textures that a backend may upload before they are needed. UploadAhead adds
 * to it, TakeUploadAhead removes the oldest or returns null when it is empty, and the pending
 * count follows both, but only while UploadsAhead is set.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class UploadAheadTests
{
    /// <summary>
    /// The array holds 2 by 2 pixels at 4 bytes each, 16 in all.
    /// </summary>
    private static Texture Picture(string name) => Texture.FromRgba(name, 2, 2, new byte[16]);

    [Fact]
    public void A_backend_that_uploads_ahead_takes_the_textures_in_the_order_asked_and_the_count_follows()
    {
        var render = RenderSystem.Of(new GameEngine());
        render.UploadsAhead = true;
        var (sky, ground) = (Picture("Sky"), Picture("Ground"));

        render.UploadAhead(sky);
        render.UploadAhead(ground);
        Assert.Equal(2, render.PendingUploadsAhead);

        Assert.Same(sky, render.TakeUploadAhead());
        Assert.Equal(1, render.PendingUploadsAhead);
        Assert.Same(ground, render.TakeUploadAhead());
        Assert.Null(render.TakeUploadAhead());
        Assert.Equal(0, render.PendingUploadsAhead);
    }

    [Fact]
    public void Without_such_a_backend_nothing_is_queued_so_a_loader_never_waits_for_it()
    {
        var render = RenderSystem.Of(new GameEngine());

        render.UploadAhead(Picture("Sky"));

        Assert.Equal(0, render.PendingUploadsAhead);
        Assert.Null(render.TakeUploadAhead());
        // A null texture is rejected even though nothing would be queued for this backend.
        Assert.Throws<ArgumentNullException>(() => render.UploadAhead(null!));
    }
}
