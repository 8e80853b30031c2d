/*
 * Follows one refused setting from the store to the notice on screen, through a scene load and
 * until the notice runs out. It uses a real settings store in a scratch folder, because the
 * refusal has to come from the store itself.
 */
using Engine.Hosting;
using Engine.Storage;
using FlipHaul.Screens;

namespace FlipHaul.Tests.Screens;

public sealed class SettingsProblemNoticeTests
{
    [Fact]
    public void A_refused_setting_shows_in_the_window_for_a_while_and_the_notice_survives_scene_loads()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-notice-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost();
            var store = SettingsStore.Open(new DataPaths(folder), host.Engine.Log);
            host.Engine.AddSubsystem(new SettingsSubsystem(store));
            host.Engine.Scenes.Register(41, "next", (e, _) => []);
            var notice = SettingsProblemNotice.Ensure(host.Engine)!;
            host.Step();
            Assert.False(notice.Shown);

            // The store refuses a value of 70,000 characters, which is the problem the notice
            // reports.
            store.SetString("C_Username", new string('x', 70_000));
            host.Step();
            Assert.True(notice.Shown);
            Assert.StartsWith("Setting 'C_Username' was not stored", notice.text!.Text, StringComparison.Ordinal);
            // The message quotes a setting's name, so it is shown literally and not read as
            // markup.
            Assert.False(notice.text.RichText);

            host.Engine.Scenes.LoadSceneAsync("next");
            host.StepSeconds(2);
            Assert.True(notice && notice.Shown);
            // Two seconds have already passed, so waiting the full ShowSeconds goes beyond the end
            // of the display time.
            host.StepSeconds(SettingsProblemNotice.ShowSeconds);
            Assert.False(notice.Shown);
            Assert.Same(notice, SettingsProblemNotice.Ensure(host.Engine));
        }
        finally
        {
            // The folder is deleted only if it exists, so a failure before it was created is not
            // hidden by a second exception.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void Without_a_settings_store_there_is_no_notice() =>
        Assert.Null(SettingsProblemNotice.Ensure(new HeadlessHost().Engine));
}
