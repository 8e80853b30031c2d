/*
 * Loads the gallery scene in a headless engine, refreshes the interface, paints it into a
 * recording painter, and then checks the widgets found, the text drawn, the clip depth and the
 * log.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.UI;
using FlipHaul.Scenes;

namespace FlipHaul.Tests.Scenes;

public class UiGallerySceneTests
{
    [Fact]
    public void The_gallery_builds_headless_and_draws_every_kind_of_widget_without_errors()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadSceneAsync(UiGalleryScene.Name);
        host.Step(3);
        var ui = UISystem.Of(host.Engine);
        var painter = new RecordingPainter();

        ui.Refresh();
        ui.Paint(painter);

        foreach (var kind in new[] { typeof(Button), typeof(Toggle), typeof(Slider), typeof(Dropdown), typeof(TextInput), typeof(ScrollView), typeof(UIView), typeof(WorldAnchor) })
        {
            Assert.Contains(host.Engine.FindAll<object>(), kind.IsInstanceOfType);
        }

        Assert.Contains(painter.Texts, t => t.Text == "ASIA");
        // A depth of zero after painting shows that clips opened during the paint were closed
        // again, so none leaks into later drawing.
        Assert.Equal(0, painter.ClipDepth);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level >= LogLevel.Warning);
    }
}
