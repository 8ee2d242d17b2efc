using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Launch.Tests;

/// <summary>The downloaded game's lobby as a player meets it: its title, the version a player goes by, the welcome
/// text from the resource package, the entries (one that opens the connect panel, the rest marked as still to come and
/// deaf to the pointer) and the app's sprites it is drawn with, pressed states included. Clicked through the real event
/// dispatch with the lobby's game servers in-process.</summary>
[Collection("Engine")]
public sealed class LobbyScreenTests
{
    [Fact]
    public void The_lobby_shows_its_title_the_player_version_the_welcome_text_and_entries_that_say_what_they_do()
    {
        using var lobby = new ConnectPanelBed();
        lobby.Bed.Run(() => Text(lobby.Lobby, "Welcome").Content.Length > 0);

        Assert.Equal("游戏大厅", Text(lobby.Lobby, "Title").Content);
        Assert.Equal("版本 " + LaunchBed.PatchVersion, Text(lobby.Lobby, "Version").Content);
        string welcome = File.ReadAllText(Path.Combine(LaunchBed.FixtureFolder, "content", "lobby", "welcome.txt")).Trim();
        Assert.Equal(welcome, Text(lobby.Lobby, "Welcome").Content);

        // The game draws with the app's sprites, read by name from the app's resources: none is missing.
        var connect = (UIButton)ConnectPanelBed.Prop(lobby.Lobby, "ConnectButton")!;
        Assert.Equal("sprites/ui/tile", connect.SceneObject.GetComponent<Image>()!.ActiveSprite?.Name);
        Assert.Equal("连接服务器", ConnectPanelBed.Caption(connect));
        Assert.DoesNotContain(lobby.Bed.Logs.Messages(LogLevel.Warning), m => m.StartsWith("UiBuild:", StringComparison.Ordinal));

        // With every character readable, each of the five entries works: none is shown as still to come.
        var comingSoon = ((IEnumerable)ConnectPanelBed.Prop(lobby.Lobby, "ComingSoonEntries")!).Cast<SceneObject>().ToList();
        Assert.Empty(comingSoon);
        foreach (string button in new[] { "ConnectButton", "MiniGameButton", "TheatreButton", "GalleryButton", "BattleButton" })
            Assert.NotNull(ConnectPanelBed.Prop(lobby.Lobby, button));
        lobby.OpenPanel();
    }

    [Fact]
    public void Without_the_characters_files_their_entries_are_still_to_come_and_take_no_click()
    {
        using var lobby = new ConnectPanelBed(beforeLaunch: bed => Directory.Delete(Path.Combine(bed.Resources, "skeletons"), recursive: true));
        Assert.Null(ConnectPanelBed.Prop(lobby.Lobby, "Theatre"));
        Assert.Null(ConnectPanelBed.Prop(lobby.Lobby, "Battle"));
        var comingSoon = ((IEnumerable)ConnectPanelBed.Prop(lobby.Lobby, "ComingSoonEntries")!).Cast<SceneObject>().ToList();
        Assert.Equal(["theatre_entry", "battle_entry"], comingSoon.Select(e => e.Name));
        Assert.Contains(lobby.Bed.Logs.Messages(LogLevel.Warning), m => m.StartsWith("The theatre stays closed", StringComparison.Ordinal));

        // Entries still to come say so and take no click: nothing opens, nothing is asked, nothing is logged.
        foreach (var entry in comingSoon)
        {
            Assert.Contains(entry.GetComponentsInChildren<Text>(), t => t.Content == "即将开放");
            Assert.Null(entry.GetComponentInChildren<Selectable>());
            int logged = lobby.Bed.Logs.Entries.Count;
            lobby.ClickAt(entry);
            Assert.False(lobby.Panel.SceneObject.ActiveInHierarchy, $"clicking '{entry.Name}' opened the connect panel");
            Assert.False((bool)ConnectPanelBed.Prop(lobby.Lobby, "IsAskingToQuit")!, $"clicking '{entry.Name}' asked to quit");
            Assert.Equal(logged, lobby.Bed.Logs.Entries.Count);
        }

        // The rest of the lobby works as before.
        lobby.OpenPanel();
    }

    [Fact]
    public void A_held_entry_or_button_shows_its_pressed_sprite_and_a_greyed_out_one_shows_none()
    {
        using var lobby = new ConnectPanelBed();
        var connect = ((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "ConnectButton")!).SceneObject;
        lobby.Press(connect);
        Assert.Equal("sprites/ui/tile_pressed", Shown(connect));
        lobby.Release();
        Assert.Equal("sprites/ui/tile", Shown(connect));
        Assert.True(lobby.Panel.SceneObject.ActiveInHierarchy);

        var compress = lobby.PanelButton("CompressButton").SceneObject;
        lobby.Press(compress);
        Assert.Equal("sprites/ui/button_tint_pressed", Shown(compress));
        lobby.Release();
        Assert.Equal("sprites/ui/button_tint", Shown(compress));

        // Greyed out: the stable switch with UDP chosen, "断开" with no session.
        lobby.Click(lobby.TransportButton(2));
        foreach (var greyed in new[] { lobby.PanelButton("StableButton"), lobby.PanelButton("DisconnectButton") })
        {
            Assert.False(greyed.Interactable);
            lobby.Press(greyed.SceneObject);
            Assert.Equal("sprites/ui/button_tint", Shown(greyed.SceneObject));
            lobby.Release();
        }

        // Back with TCP the switch takes presses again.
        lobby.Click(lobby.TransportButton(0));
        var stable = lobby.PanelButton("StableButton").SceneObject;
        lobby.Press(stable);
        Assert.Equal("sprites/ui/button_tint_pressed", Shown(stable));
        lobby.Release();
        Assert.True((bool)ConnectPanelBed.Prop(lobby.Panel, "Stable")!);
    }

    private static Text Text(object lobby, string property) => (Text)ConnectPanelBed.Prop(lobby, property)!;

    private static string? Shown(SceneObject obj) => obj.GetComponent<Image>()!.ActiveSprite?.Name;
}

/// <summary>The version the lobby shows for the patch versions it may be handed: a build hash after "-" (or "+") goes
/// to the log only, and with no patch version the app's is shown. One cold start serves every case.</summary>
[Collection("Engine")]
public sealed class LobbyVersionTests : IClassFixture<LobbyVersionTests.Game>
{
    private readonly Game _game;

    public LobbyVersionTests(Game game) => _game = game;

    [Theory]
    // patch version, app version, shown
    [InlineData("1.0.1-3fa9c2d1", "1.0.0", "版本 1.0.1")]
    [InlineData("1.0.1", "1.0.0", "版本 1.0.1")]
    [InlineData("2.4.0+build.17", "1.0.0", "版本 2.4.0")]
    [InlineData(" 1.2.3 ", "1.0.0", "版本 1.2.3")]
    [InlineData("", "1.0.0", "版本 1.0.0")]
    [InlineData("-3fa9c2d1", "1.0.0-dev", "版本 1.0.0")]
    public void The_lobby_shows_the_version_a_player_goes_by(string patch, string app, string shown)
    {
        var type = _game.Bed.GameApp!.GetType().Assembly.GetType("PatchScripts.LobbyScreen")!;
        var create = type.GetMethod("Create")!;
        Action quit = () => { };
        object lobby = create.Invoke(null, [patch, app, quit])!;
        try
        {
            Assert.Equal(shown, ((Text)ConnectPanelBed.Prop(lobby, "Version")!).Content);
            // No text of the lobby carries a build suffix.
            var root = (SceneObject)ConnectPanelBed.Prop(lobby, "Root")!;
            foreach (var suffix in new[] { "3fa9c2d1", "build.17", "dev" })
                Assert.DoesNotContain(root.GetComponentsInChildren<Text>(includeInactive: true), t => t.Content.Contains(suffix, StringComparison.Ordinal));
        }
        finally
        {
            type.GetMethod("Destroy")!.Invoke(lobby, null);
            _game.Bed.StepFrame();
        }
    }

    /// <summary>A cold start to the lobby, shared by the cases.</summary>
    public sealed class Game : IDisposable
    {
        public Game()
        {
            Bed = new LaunchBed();
            try
            {
                Bed.Launch();
                Bed.Run(() => Bed.GameApp != null && ConnectPanelBed.Prop(Bed.GameApp, "Lobby") is not null);
            }
            catch
            {
                Bed.Dispose();
                throw;
            }
        }

        internal LaunchBed Bed { get; }

        public void Dispose() => Bed.Dispose();
    }
}
