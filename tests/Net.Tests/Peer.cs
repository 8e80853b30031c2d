/*
 * Bundles one game instance's engine host, session and recorders, so a test can run several side
 * by side.
 */
using Engine.Hosting;
using Net.Sessions;

namespace Net.Tests;

internal sealed class Peer(HeadlessHost host, SessionHandle handle, Recorder recorder, TestSceneManager scenes)
{
    public HeadlessHost Host { get; } = host;

    public SessionHandle Handle { get; } = handle;

    public Recorder Recorder { get; } = recorder;

    public TestSceneManager Scenes { get; } = scenes;

    public Task<StartGameResult>? Start { get; set; }

    /// <summary>
    /// Null while no TestPlayer here has that input authority.
    /// </summary>
    public TestPlayer? PlayerOf(PlayerId player) =>
        Handle.Objects.Select(o => o.GetComponent<TestPlayer>()).FirstOrDefault(p => p is not null && p.Object!.InputAuthority == player);
}
