using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using FlipHaul.GameServices.Moderation;
using FlipHaul.Online.Moderation;

namespace FlipHaul.Bench.Moderation;

/// <summary>
/// One check of the profanity filter with the shipped block list: the entries compiled once (as
/// the filter keeps them) against building every entry's pattern again for each check (the
/// yardstick), on a nickname and on a long chat line.
/// </summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
[MedianColumn]
public class BlockListBenchmark
{
    private List<string> _entries = [];
    private BlockList _list = BlockList.Empty;

    [Params("Mr Bastardo 2000", "so what the fuck are you doing there, you utter wanker, drive the truck over the ramp and land that back flip already")]
    public string Text { get; set; } = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _entries = BlockList.Split(File.ReadAllText(ProfanityFilter.DefaultBlockListPath));
        _list = new BlockList(_entries);
        if (_entries.Count < 20)
        {
            throw new InvalidOperationException($"The shipped block list has only {_entries.Count} entries; the benchmark would measure a toy list.");
        }

        // Both must clean alike, and the text must hold something to clean, or the work differs.
        if (Compiled() != Rebuilt() || Compiled() == Text)
        {
            throw new InvalidOperationException($"The two ways clean '{Text}' differently ('{Compiled()}', '{Rebuilt()}') or not at all.");
        }
    }

    [Benchmark(Baseline = true)]
    public string Rebuilt()
    {
        var text = Text;
        foreach (var entry in _entries)
        {
            text = new Regex(entry, RegexOptions.CultureInvariant, BlockList.DefaultMatchTimeout).Replace(text, ProfanityFilter.ChatReplacement);
        }

        return text;
    }

    [Benchmark]
    public string Compiled() => _list.Clean(Text, ProfanityFilter.ChatReplacement);
}
