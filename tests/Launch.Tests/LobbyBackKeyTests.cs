using Engine;

namespace Launch.Tests;

/// <summary>The back key (Esc) in the downloaded game's lobby, pressed through the engine's input as a player's key would
/// be, with the lobby's game servers in-process.</summary>
[Collection("Engine")]
public sealed class LobbyBackKeyTests
{
    [Fact]
    public void Esc_closes_the_connect_panel_and_ends_its_session()
    {
        using var lobby = new ConnectPanelBed();
        lobby.OpenPanel();
        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.RunUntilLine(l => l == "已连接 " + lobby.Addresses[("TCP", false)], "the connected line");

        lobby.PressKey(Key.Escape);

        Assert.False(lobby.Panel.SceneObject.ActiveInHierarchy);
        Assert.False(AskingToQuit(lobby));
        Assert.Null(ConnectPanelBed.Prop(lobby.Panel, "Session"));
        lobby.Bed.Run(() => lobby.Plain.OpenConnections == 0);
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void Esc_in_the_lobby_asks_before_quitting()
    {
        using var lobby = new ConnectPanelBed();

        lobby.PressKey(Key.Escape);
        Assert.True(AskingToQuit(lobby));
        Assert.False(Application.IsQuitting);
        // The question sits over the lobby: the lobby's own buttons are out of reach.
        lobby.Click(Button(lobby.Lobby, "ConnectButton"));
        Assert.False(lobby.Panel.SceneObject.ActiveInHierarchy);
        lobby.Click(Button(lobby.Lobby, "QuitCancelButton"));
        Assert.False(AskingToQuit(lobby));
        Assert.False(lobby.Panel.SceneObject.ActiveInHierarchy);
        for (int i = 0; i < 10; i++) lobby.Bed.StepFrame();
        Assert.False(Application.IsQuitting);

        // Esc while asked is "cancel" too.
        lobby.PressKey(Key.Escape);
        Assert.True(AskingToQuit(lobby));
        lobby.PressKey(Key.Escape);
        Assert.False(AskingToQuit(lobby));
        Assert.False(Application.IsQuitting);

        // The lobby still works: the panel opens and Esc closes it without asking.
        lobby.OpenPanel();
        lobby.PressKey(Key.Escape);
        Assert.False(lobby.Panel.SceneObject.ActiveInHierarchy);
        Assert.False(AskingToQuit(lobby));

        lobby.PressKey(Key.Escape);
        lobby.Click(Button(lobby.Lobby, "QuitConfirmButton"));
        Assert.True(Application.IsQuitting);
    }

    private static bool AskingToQuit(ConnectPanelBed lobby)
    {
        var dialog = (SceneObject)ConnectPanelBed.Prop(lobby.Lobby, "QuitDialog")!;
        Assert.Equal(dialog.ActiveInHierarchy, (bool)ConnectPanelBed.Prop(lobby.Lobby, "IsAskingToQuit")!);
        return dialog.ActiveInHierarchy;
    }

    private static UIButton Button(object lobby, string property) => (UIButton)ConnectPanelBed.Prop(lobby, property)!;
}
