/*
 * Checks that non-Latin text survives storage, networking, hosting and text measuring. One table
 * of nickname, lobby name and chat line feeds the theories, which send it through a settings file,
 * a live race, the lobby creation panel and the font faces in turn.
 */
using Engine.Logging;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Online.Chat;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Preferences;
using FlipHaul.Tests.Online.Hud;
using Net.Lobby;
using ShippedFonts = Engine.Tests.Rendering.FontFiles;

namespace FlipHaul.Tests.Online;

/// <summary>Names and chat in Cyrillic, Greek and CJK keep their letters from typing to the other machines.</summary>
public sealed class OtherScriptTests
{
    public static TheoryData<string, string, string> Texts => new()
    {
        { "Дмитрий Ёж", "Гонка на дюнах", "Привет, как дела?" },
        { "Αλέξανδρος", "Δρόμος της άμμου", "Γειά σου, καλή τύχη!" },
        { "王小明", "沙丘赛道 第一", "你好,比赛开始了!" },
    };

    /// <summary>
    /// The whole row is passed to each theory, so a theory that needs only part of it discards the
    /// rest.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void A_nickname_is_stored_and_read_back_from_the_settings_file_unchanged(string nickname, string lobbyName, string chat)
    {
        // A new GUID folder for each row keeps runs from sharing a settings file.
        var file = Path.Combine(Path.GetTempPath(), $"fliphaul-scripts-{Guid.NewGuid():N}", "settings.json");
        try
        {
            var store = new SettingsStore(file, new Log());
            // Only the nickname goes through Fit, so the comparison below also shows that Fit
            // leaves these names unchanged.
            store.SetString(ClientInfo.UsernameKey, NetworkedName.Fit(nickname));
            store.SetString(ClientInfo.LobbyNameKey, lobbyName);
            store.SetString("chat", chat);
            Assert.True(store.Save());

            // A second store on the same path has to read the file, so the values can't come from
            // the first store's memory.
            var reloaded = new SettingsStore(file, new Log());
            Assert.Equal((nickname, lobbyName, chat), (reloaded.GetString(ClientInfo.UsernameKey), reloaded.GetString(ClientInfo.LobbyNameKey), reloaded.GetString("chat")));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_nickname_and_a_chat_line_reach_the_other_machine_with_their_letters(string nickname, string lobbyName, string chat)
    {
        _ = lobbyName;
        using var race = new HudRace("Ann", [nickname]);
        var client = race.Clients[0];
        var hostChat = race.ChatOf(race.Host);

        client.Engine.MakeCurrent();
        race.ChatOf(client).RPC_SendChatMessage(chat);
        race.Rig.StepUntil(() => hostChat.Entries.Count == 1, "the message on the host");

        Assert.Contains(race.Host.Roster.Players, p => p.Username == nickname);
        // The host received this line, so it is expected with the received alignment, framed with
        // the sender's nickname.
        Assert.Equal(ChatText.ReceivedAlignment + ChatText.Frame(nickname, chat), hostChat.Entries.Single());
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_lobby_name_is_allowed_kept_whole_and_hosted_under_that_name(string nickname, string lobbyName, string chat)
    {
        _ = (nickname, chat);
        // Null means no problem was found with the name.
        Assert.Null(LobbyNameRules.Problem(lobbyName));
        Assert.True(NameRules.IsValidName(lobbyName));
        Assert.Equal(lobbyName, NetworkedName.FitSessionName(lobbyName));

        using var rig = new OnlineRig();
        var peer = rig.NewPeer("Ann");
        peer.Engine.MakeCurrent();
        var panel = UIFactory.CreateElement("Create", UIFactory.CreateCanvas(peer.Engine));
        var create = panel.GameObject.AddComponent<CreateGameUI>();
        create.lobbyName = UIFactory.CreateTextInput(panel, "Name");
        rig.StepAll();
        // The name goes in through the text field, so validation and creation take it the way they
        // would take typed text.
        create.lobbyName.Text = lobbyName;
        peer.Launcher.SetCreateLobby();
        create.ValidateLobby();
        Assert.True(create.TryCreateLobby(peer.Launcher));
        rig.StepUntil(() => peer.Roster.Players.Count == 1, "the hosted session's own player");

        Assert.Equal(lobbyName, peer.Launcher.Runner!.SessionName);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Every_letter_has_a_glyph_in_the_shipped_faces_and_those_only_the_fallback_has_do_not_measure_as_a_question_mark(string nickname, string lobbyName, string chat)
    {
        var regular = TrueTypeMetrics.Load(ShippedFonts.Regular);
        var fallback = TrueTypeMetrics.Load(ShippedFonts.Fallback);
        var measurer = new TrueTypeTextMeasurer(regular, fallbacks: [fallback]);
        // Width of a question mark at size 20, which a letter found only in the fallback face must
        // not match.
        var question = measurer.Measure("?", 20f).X;

        // Runes rather than chars, so a character outside the basic plane would be checked as one
        // code point, not as two surrogates.
        foreach (var rune in (nickname + lobbyName + chat).EnumerateRunes())
        {
            Assert.True(regular.HasGlyph(rune.Value) || fallback.HasGlyph(rune.Value), $"no shipped face has U+{rune.Value:X4}");
            // Letters in the regular face are skipped, as one of them could rightly be as wide as
            // the question mark.
            if (!regular.HasGlyph(rune.Value))
            {
                Assert.NotEqual(question, measurer.Measure(rune.ToString(), 20f).X, 3);
            }
        }
    }
}
