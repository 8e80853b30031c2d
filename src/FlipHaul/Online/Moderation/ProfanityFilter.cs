using Engine.Core;
using Engine.UI;
using FlipHaul.GameServices.Moderation;

namespace FlipHaul.Online.Moderation;

/// <summary>
/// Cleans the texts other players see: blocked entries are removed from the nickname and the lobby
/// name and replaced by "****" in chat messages. The inputs' events call the three checks, which
/// write the cleaned text back into the same input.
/// </summary>
public sealed class ProfanityFilter : Component
{
    public const string ChatReplacement = "****";

    public TextInput? inputFieldUserName;
    public TextInput? inputFieldLobbyName;
    public TextInput? inputFieldChatMessages;

    /// <summary>The block list's text; read from the shipped resource at the first frame when none is set.</summary>
    public string? blockList;

    /// <summary>The entries of the block list, made once at the first frame.</summary>
    public List<string> strBlockList = [];

    /// <summary>Where the shipped block list is read from.</summary>
    public string blockListPath = DefaultBlockListPath;

    private BlockList _entries = BlockList.Empty;
    private bool _writing;

    public static string DefaultBlockListPath => Path.Combine(AppContext.BaseDirectory, "assets", "moderation", "blocklist.txt");

    /// <summary>Attaches the filter to an input: each change of its text is checked at once.</summary>
    public void Watch(TextInput? input, Action check)
    {
        if (input is not null)
        {
            input.OnValueChanged += _ => check();
        }
    }

    public void CheckInputUserName() => Check(inputFieldUserName, ProfanityCheck);

    public void CheckInputLobbyName() => Check(inputFieldLobbyName, ProfanityCheckLobby);

    public void CheckInputChat() => Check(inputFieldChatMessages, ProfanityCheckChat);

    public string ProfanityCheck(string? strToCheck) => CleanAndWrite(strToCheck, string.Empty, InsertUserName);

    public string ProfanityCheckLobby(string? strToCheck) => CleanAndWrite(strToCheck, string.Empty, InsertLobbyName);

    public string ProfanityCheckChat(string? strToCheck) => CleanAndWrite(strToCheck, ChatReplacement, InsertChatWord);

    public void InsertUserName(string? name) => Write(inputFieldUserName, name);

    public void InsertLobbyName(string? name) => Write(inputFieldLobbyName, name);

    public void InsertChatWord(string? word) => Write(inputFieldChatMessages, word);

    protected override void Start()
    {
        blockList ??= ReadShippedList();
        _entries = BlockList.Parse(blockList, Log.Warning);
        strBlockList = [.. _entries.Entries];
    }

    private static void Write(TextInput? input, string? text)
    {
        if (input is not null)
        {
            input.Text = string.IsNullOrWhiteSpace(text) ? string.Empty : text;
        }
    }

    /// <summary>Writing back raises the input's change event again; that nested check is skipped.</summary>
    private void Check(TextInput? input, Func<string, string> check)
    {
        if (input is not null && !_writing)
        {
            check(input.Text);
        }
    }

    private string CleanAndWrite(string? text, string replacement, Action<string> write)
    {
        var cleaned = _entries.Clean(text, replacement);
        if (_writing)
        {
            return cleaned;
        }

        _writing = true;
        try
        {
            write(cleaned);
        }
        finally
        {
            _writing = false;
        }

        return cleaned;
    }

    private string ReadShippedList()
    {
        try
        {
            return File.ReadAllText(blockListPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Block list could not be read ({e.Message}); names and chat go unfiltered");
            return string.Empty;
        }
    }
}
