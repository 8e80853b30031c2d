/*
 * Stands for one simulated machine in an online test: its headless host, launcher, recorded views
 * and scripted input. Rosters, status and settings are looked up from its engine at each access,
 * not stored here.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;

namespace FlipHaul.Tests.Online;

internal sealed class OnlinePeer(HeadlessHost host, GameLauncher launcher, ViewRecorder views, ScriptedInputSource input)
{
    public HeadlessHost Host { get; } = host;

    public GameEngine Engine => Host.Engine;

    public GameLauncher Launcher { get; } = launcher;

    public ViewRecorder Views { get; } = views;

    public ScriptedInputSource Input { get; } = input;

    public CarRoster Cars => CarRoster.Of(Engine);

    public ConnectionStatus Status => GameLauncher.StatusOf(Engine);

    public RoomPlayerRoster Roster => RoomPlayerRoster.Of(Engine);

    public GameManager? Settings => SessionSettingsState.Of(Engine).Instance;

    /// <summary>
    /// Null while no record carries exactly this name; when two players share it, the first in
    /// roster order is returned.
    /// </summary>
    public RoomPlayer? RecordOf(string username) => Roster.Players.FirstOrDefault(p => p.Username == username);

    /// <summary>
    /// Case-sensitive match on part of a message, over the captured entries of this machine alone.
    /// </summary>
    public bool Logged(string text) => Host.Capture.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
}
