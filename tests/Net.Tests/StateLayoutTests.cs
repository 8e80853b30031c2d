/*
 * Checks where StateLayoutBuilder places the fields of a component's state in its block of words,
 * which declarations it refuses, and how components use the finished layout. The table-driven
 * tests write declarations as short texts, which Declare turns into builder calls one token at a
 * time. Two later tests go beyond the builder: one hands a component a field from another layout,
 * and one runs a host and a client to count how often a watch fires.
 */
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Net.Objects;
using Net.Sessions;

namespace Net.Tests;

public sealed class StateLayoutTests
{
    /// <summary>
    /// Declarations in order ("int", "bool", "timer", "ref", "float", "textN", "wordsN"), the first
    /// word each field gets and the block's size.
    /// </summary>
    public static TheoryData<string, string, int> Layouts() => new()
    {
        { "", "", 0 },
        { "int bool timer float", "0 1 2 3", 4 },
        // A reference is the object id and the component index: the field after it starts two on.
        { "ref int", "0 2", 3 },
        { "int ref ref bool", "0 1 3 5", 6 },
        // Text is a length word and one word per character.
        { "text32 int", "0 33", 34 },
        { "bool text1 text1", "0 1 3", 5 },
        { "text2047", "0", StateLayoutBuilder.MaxWords },
        { "words5 float timer", "0 5 6", 7 },
        // Exactly as many words as a session carries for one object.
        { "words2047 int", "0 2047", StateLayoutBuilder.MaxWords },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Fields_are_laid_end_to_end_from_word_zero(string declarations, string offsets, int wordCount)
    {
        var layout = Declare(new StateLayoutBuilder("Probe"), declarations).Build();

        Assert.Equal(offsets, string.Join(' ', layout.Fields.Select(f => f.Offset)));
        Assert.Equal(wordCount, layout.WordCount);
        // Checks for gaps and overlaps without using the table's offsets. For "ref int" the ends
        // are 0, 2, 3: without the last they must equal the offsets 0 and 2, and the last must be
        // the word count 3. With no fields the list is just 0, which matches an empty block.
        var ends = layout.Fields.Select(f => f.Offset + f.Count).Prepend(0).ToList();
        Assert.Equal(ends.SkipLast(1), layout.Fields.Select(f => f.Offset));
        Assert.Equal(wordCount, ends[^1]);
    }

    /// <summary>Declarations that must be refused, the exception and words of its message.</summary>
    public static TheoryData<string, Type, string> Refused() => new()
    {
        { "int:speed bool:speed", typeof(ArgumentException), "declares speed twice" },
        { "text0", typeof(ArgumentOutOfRangeException), "at least one word" },
        { "words0", typeof(ArgumentOutOfRangeException), "at least one word" },
        { "words-3", typeof(ArgumentOutOfRangeException), "at least one word" },
        { "float0", typeof(ArgumentOutOfRangeException), "positive" },
        { "float-0.5", typeof(ArgumentOutOfRangeException), "positive" },
        { "floatNaN", typeof(ArgumentOutOfRangeException), "positive" },
        { "words2049", typeof(ArgumentOutOfRangeException), "past the 2048 words" },
        { "words2048 int", typeof(ArgumentOutOfRangeException), "would end at word 2048" },
        // The reference's first word would fit; its second would not.
        { "words2047 ref", typeof(ArgumentOutOfRangeException), "would end at word 2048" },
        // A text of 2048 characters needs its length word too.
        { "text2048", typeof(ArgumentOutOfRangeException), "past the 2048 words" },
        // Once built, the words are handed out: a late field would change every offset after it.
        { "int build bool", typeof(InvalidOperationException), "already built" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Declarations_that_overlap_or_overflow_the_block_are_refused(string declarations, Type exception, string message)
    {
        var builder = new StateLayoutBuilder("Probe");

        // The whole text runs inside the check, so any token may be the one refused. In "words2048
        // int" the first token fills words 0 to 2047 and is accepted; the int after it is what
        // fails.
        var error = Assert.Throws(exception, () => Declare(builder, declarations));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The message must also name the layout, so that a refusal can be traced to the component
        // that declared it.
        Assert.Contains("Probe", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_declaration_leaves_the_layout_as_it_was()
    {
        var builder = new StateLayoutBuilder("Probe");
        builder.Words("big", 2047);
        // One word is left, at 2047, and a reference needs two. ThrowsAny accepts the derived
        // ArgumentOutOfRangeException, where Throws would demand the exact type.
        Assert.ThrowsAny<ArgumentException>(() => builder.Reference<NetworkedComponent>("late"));

        var last = builder.Int("last");

        // The int gets the word the refused reference would have started at, so the refusal did
        // not move the next offset.
        Assert.Equal(2047, last.Offset);
        Assert.Equal(StateLayoutBuilder.MaxWords, builder.Build().WordCount);
    }

    [Fact]
    public void A_component_refuses_a_field_declared_in_another_layout()
    {
        var host = new HeadlessHost();
        try
        {
            var probe = new GameObject("Probe", host.Engine).AddComponent<LayoutProbe>();
            // Same name, kind and word as the probe's own field, so the refusal can rest only on
            // which layout declared it.
            var stranger = new StateLayoutBuilder("Stranger").Int("Count");

            // The probe is not spawned here either, so getting this message shows that the field's
            // layout is checked before the spawn state.
            var error = Assert.Throws<InvalidOperationException>(() => probe.ReadField(stranger));
            Assert.Contains("does not hold Count (word 0, int)", error.Message, StringComparison.Ordinal);

            // Its own field at the same word is refused only because the probe is not spawned.
            error = Assert.Throws<InvalidOperationException>(() => probe.ReadOwn());
            Assert.Contains("only be accessed when Spawned()", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }

    [Fact]
    public void A_watch_of_several_fields_runs_once_for_an_update_that_changes_them_all()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        var client = rig.NewPeer("Client");
        rig.Start(host, SessionMode.Host, "RaceRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        rig.Start(client, SessionMode.Client, "RaceRoom");
        rig.StepUntil(() => client.Handle.IsRunning && host.Handle.Players.Count == 2, "the client to join");
        host.Host.Engine.MakeCurrent();
        // Spawned by the host for the client's player. The host writes this record and the test
        // watches the client's copy of it.
        var record = host.Handle.Spawn(rig.PlayerTemplate, Vec3.Zero, Quat.Identity, client.Handle.LocalPlayer)!.GetComponent<TestPlayer>()!;
        rig.StepUntil(() => client.Handle.Objects.Count == 1, "the record on the client");
        var copy = client.Handle.Objects[0].GetComponent<TestPlayer>()!;
        // Extra steps let the changes that come with the spawn settle, so that the count taken
        // next is a steady base.
        rig.StepAll(5);
        var before = copy.Changes;

        host.Host.Engine.MakeCurrent();
        // Both fields are written before the next step, so they reach the client in one update.
        // The watch must then run once, not once per field.
        record.IsReady = true;
        record.Username = "Both at once";
        rig.StepUntil(() => copy.Username == "Both at once", "the name on the client");
        Assert.True(copy.IsReady);
        Assert.Equal(before + 1, copy.Changes);

        host.Host.Engine.MakeCurrent();
        // TestPlayer's watch names only IsReady and Username, so a new score must leave the count
        // where it was.
        record.Score = 9;
        rig.StepUntil(() => copy.Score == 9, "the score on the client");
        Assert.Equal(before + 1, copy.Changes);
    }

    /// <summary>
    /// Feeds each token to the builder and returns it unbuilt, unless the text holds "build".
    /// Tokens without a name become f0, f1 and so on, so they never clash; "int:speed bool:speed"
    /// repeats a name on purpose.
    /// </summary>
    private static StateLayoutBuilder Declare(StateLayoutBuilder builder, string declarations)
    {
        var index = 0;
        foreach (var token in declarations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            var (kind, name) = (parts[0], parts.Length > 1 ? parts[1] : "f" + index++);
            // Exact words are tried before prefixes: plain "float" uses 0.01, while "float0" and
            // "floatNaN" reach the prefix arm and pass their number on for the builder to refuse.
            // The cast in the "build" arm gives the differently typed arms a common type.
            _ = kind switch
            {
                "int" => builder.Int(name),
                "bool" => builder.Bool(name),
                "timer" => builder.Timer(name),
                "ref" => builder.Reference<NetworkedComponent>(name),
                "float" => builder.Float(name, 0.01f),
                "build" => (StateField?)Build(builder),
                _ when kind.StartsWith("text", StringComparison.Ordinal) => builder.Text(name, Number(kind[4..])),
                _ when kind.StartsWith("words", StringComparison.Ordinal) => builder.Words(name, Number(kind[5..])),
                _ when kind.StartsWith("float", StringComparison.Ordinal) => builder.Float(name, float.Parse(kind[5..], CultureInfo.InvariantCulture)),
                _ => throw new ArgumentException("unknown declaration " + token),
            };
        }

        return builder;
    }

    /// <summary>
    /// Closes the builder partway through a text, so that the next token is a late declaration. The
    /// null only lets the call stand as an arm of the switch.
    /// </summary>
    private static StateField? Build(StateLayoutBuilder builder)
    {
        builder.Build();
        return null;
    }

    /// <summary>
    /// Accepts a sign, so "words-3" hands -3 to the builder and the refusal comes from there, not
    /// from the parsing.
    /// </summary>
    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>A component with one int of its own, and a way to hand it any field.</summary>
    private sealed class LayoutProbe : NetworkedComponent
    {
        /// <summary>
        /// Built once and shared by all probes. The field and the layout come from the same
        /// builder, as Read requires.
        /// </summary>
        private static readonly (StateInt Count, StateLayout Layout) Words = Declare();

        public override StateLayout Layout => Words.Layout;

        public int ReadField(StateInt field) => Read(field);

        public int ReadOwn() => Read(Words.Count);

        private static (StateInt Count, StateLayout Layout) Declare()
        {
            var builder = new StateLayoutBuilder(nameof(LayoutProbe));
            // Tuple elements are evaluated left to right, so the int is declared before Build
            // closes the builder. Swapping them would make the declaration throw.
            return (builder.Int("Count"), builder.Build());
        }
    }
}
