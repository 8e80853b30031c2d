/*
 * Checks how a Singleton component is found or made through GetInstance, which looks in the engine
 * it is given. With none loaded it creates an object, with several it uses the first and warns,
 * and after shutdown it returns null instead of making another. The tests read the host's captured
 * log beside the returned instance, and clear it first where just the later messages count.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using FlipHaul.Caching;
using FlipHaul.Content;

namespace FlipHaul.Tests.Caching;

public class SingletonTests
{
    /// <summary>
    /// Adds nothing of its own, so what the tests see comes from the Singleton base class.
    /// </summary>
    private sealed class Jukebox : Singleton<Jukebox>
    {
    }

    [Fact]
    public void With_no_loaded_instance_one_object_is_created_once_and_kept_across_scene_loads()
    {
        var host = new HeadlessHost();
        // An empty scene is enough: loading it gives the engine a reason to drop the objects of
        // the current one, which the singleton must outlive.
        host.Engine.Scenes.Register(1, "Next", (_, _) => { });

        var first = ResourceManager.GetInstance(host.Engine);
        // Drops whatever the creation logged, so the empty log checked below covers the second
        // lookup and the scene load.
        host.Capture.Clear();
        var second = ResourceManager.GetInstance(host.Engine);
        host.Engine.Scenes.LoadSceneAsync(1);
        // The load is asynchronous, so it needs frames to run before the instance is checked
        // again.
        host.Step(2);

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("(singleton) ResourceManager", first!.GameObject.Name);
        Assert.Empty(host.Capture.Entries);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, ResourceManager.GetInstance(host.Engine));
        Assert.Single(host.Engine.FindAll<ResourceManager>());
    }

    [Fact]
    public void With_two_loaded_instances_the_first_is_used_with_a_warning()
    {
        var host = new HeadlessHost();
        var a = new GameObject("Jukebox A", host.Engine).AddComponent<Jukebox>();
        new GameObject("Jukebox B", host.Engine).AddComponent<Jukebox>();

        var found = Jukebox.GetInstance(host.Engine);

        Assert.Same(a, found);
        var warning = Assert.Single(host.Capture.Messages(LogLevel.Warning));
        // The warning has to say how many instances were found and of which type; its exact
        // wording is left open.
        Assert.Contains("2", warning, StringComparison.Ordinal);
        Assert.Contains("Jukebox", warning, StringComparison.Ordinal);
        Assert.Contains("[Singleton] Using instance already created: Jukebox A", host.Capture.Messages(LogLevel.Information));
    }

    [Fact]
    public void After_the_instance_was_destroyed_at_quit_access_warns_and_returns_none()
    {
        var host = new HeadlessHost();
        // This first access creates the instance. Without it there would be nothing for the
        // shutdown to destroy, and the refusal below would not be tested.
        Assert.NotNull(Jukebox.GetInstance(host.Engine));

        host.Engine.Shutdown();
        host.Capture.Clear();

        Assert.Null(Jukebox.GetInstance(host.Engine));
        Assert.Equal(
            ["[Singleton] Instance 'Jukebox' already destroyed on application quit. Won't create again - returning null."],
            host.Capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Each_engine_has_its_own_instance()
    {
        var one = new HeadlessHost();
        var two = new HeadlessHost();

        Assert.NotSame(Jukebox.GetInstance(one.Engine), Jukebox.GetInstance(two.Engine));
    }
}
