/*
 * Checks a roster subsystem through NameRoster, a small roster of strings that opens its base's
 * Join, Leave, LeaveAll and Members to the tests. A test takes the roster from a headless engine
 * with GetOrAddSubsystem, changes it and reads Names back. The tests cover join order and
 * duplicates, a handler that throws, and rosters kept apart by engine. No frame is stepped, so a
 * change must show at once.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;

namespace Engine.Tests.Core;

public sealed class EngineRosterTests
{
    /// <summary>A roster of names with one event, as a game's rosters of players or cars are made.</summary>
    private sealed class NameRoster : EngineRoster<string>
    {
        public event Action<string>? Joined;

        public IReadOnlyList<string> Names => Members;

        public bool Add(string name)
        {
            var added = Join(name);
            // Join's result guards the event: a name already listed gives false, so listeners are
            // not told twice of one member.
            if (added)
            {
                Raise(Joined, name, "NameRoster.Joined");
            }

            return added;
        }

        public bool Remove(string name) => Leave(name);

        public void Clear() => LeaveAll();
    }

    [Fact]
    public void Members_are_listed_once_each_in_the_order_they_joined()
    {
        var roster = new HeadlessHost().Engine.GetOrAddSubsystem<NameRoster>();

        var added = new[] { "ann", "bob", "ann", "cy" }.Select(roster.Add).ToList();
        Assert.Equal([true, true, false, true], added);
        Assert.Equal(["ann", "bob", "cy"], roster.Names);

        Assert.True(roster.Remove("bob"));
        Assert.False(roster.Remove("bob"));
        // Coming back counts as a new join, so bob goes behind cy and does not regain his old
        // place.
        roster.Add("bob");
        Assert.Equal(["ann", "cy", "bob"], roster.Names);

        roster.Clear();
        Assert.Empty(roster.Names);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_handlers_after_it_still_hear_of_the_member()
    {
        var host = new HeadlessHost();
        var roster = host.Engine.GetOrAddSubsystem<NameRoster>();
        var heard = new List<string>();
        roster.Joined += n => heard.Add("first " + n);
        // Sits between two working handlers, so the heard list proves that raising goes on past
        // the exception.
        roster.Joined += _ => throw new InvalidOperationException("broken view");
        roster.Joined += n => heard.Add("last " + n);

        roster.Add("ann");

        Assert.Equal(["first ann", "last ann"], heard);
        Assert.True(host.Capture.Contains(LogLevel.Error, "Exception in NameRoster.Joined handler: System.InvalidOperationException: broken view"));
    }

    [Fact]
    public void Each_engine_lists_only_its_own_members()
    {
        var (one, two) = (new HeadlessHost().Engine, new HeadlessHost().Engine);

        one.GetOrAddSubsystem<NameRoster>().Add("host copy");
        two.GetOrAddSubsystem<NameRoster>().Add("client copy");

        Assert.Equal(["host copy"], one.GetOrAddSubsystem<NameRoster>().Names);
        Assert.Equal(["client copy"], two.GetOrAddSubsystem<NameRoster>().Names);
    }
}
