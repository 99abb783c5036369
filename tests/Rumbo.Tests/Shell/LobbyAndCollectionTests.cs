/*
 * Drives the lobby buttons, the reload of the game scene, the collection scene and the displayed
 * currency through a small set of scenes built in code. The constructor writes three picture
 * files, points the static collectibles folder at them, registers the scenes and loads the shared
 * one; a few frames later the game scene is loaded too. Tests then call the shell or queue clicks,
 * run frames and read the results. The folder and the start screen event are static, so Dispose
 * has to undo both before the next test.
 */
using System.Numerics;
using Rumbo.Engine;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.UI;
using Rumbo.Interface;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Shell;

/// <summary>
/// The lobby and the collection, which the shipped shared scene does not carry, on a fixture: a shared scene with
/// the shell and a lobby, an empty game scene, and a collection scene of items over a folder of three pictures.
/// </summary>
public sealed class LobbyAndCollectionTests : HostScope
{
    private readonly string _pictures = Directory.CreateTempSubdirectory("rumbo-collectibles-").FullName;
    private readonly List<bool> _startScreen = new();
    private readonly List<CollectionItem> _items = new();
    private SharedUi _shell = null!;
    private Lobby _lobby = null!;
    private UiAnimator _animator = null!;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own folder, event list and
    /// freshly loaded scenes.
    /// </summary>
    public LobbyAndCollectionTests()
    {
        Host.Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        // The names are deliberately not in alphabetical order, so the sorted list expected later
        // cannot come from the order of creation.
        foreach (var name in new[] { "cherry", "apple", "berry" })
        {
            // The files have no content: the tests go by name and by whether a sprite is returned,
            // not by pixels.
            File.WriteAllBytes(Path.Combine(_pictures, name + ".png"), []);
        }

        CollectibleUtils.Folder = _pictures;
        Lobby.StartScreenOn += _startScreen.Add;
        Host.Scenes.Register(new SceneDefinition(SceneConsts.Game, "Game", _ => new Node("Game")));
        Host.Scenes.Register(new SceneDefinition(SceneConsts.Collection, "Collection", BuildCollection));
        Host.Scenes.Register(new SceneDefinition(SceneConsts.SharedUi, "Shared", BuildShared));
        // Only the shared scene is loaded by hand. The game scene follows from it within the three
        // frames, and the tests rely on finding it through Game.
        Host.Scenes.LoadScene(SceneConsts.SharedUi);
        Host.RunFrames(3);
    }

    public override void Dispose()
    {
        // Delegates made from the same method on the same list compare equal, so this removes the
        // handler added in the constructor although it is a new delegate object.
        Lobby.StartScreenOn -= _startScreen.Add;
        CollectibleUtils.Folder = null;
        base.Dispose();
        // The folder goes last, when the static setting no longer names it and the host has been
        // disposed.
        Directory.Delete(_pictures, recursive: true);
    }

    /// <summary>
    /// Wires the lobby to its animator and the shell to the lobby while the scene is being built,
    /// so the references are in place before the frames that follow.
    /// </summary>
    private void BuildShared(Scene scene)
    {
        var lobbyNode = new Node("Lobby");
        _animator = lobbyNode.AddComponent<UiAnimator>();
        _lobby = lobbyNode.AddComponent<Lobby>();
        _lobby.animator = _animator;
        _shell = new Node("SharedUi").AddComponent<SharedUi>();
        _shell.lobby = _lobby;
    }

    /// <summary>
    /// Builds one item per picture in the order the folder lists them, so index 0 is apple, 1 is
    /// berry and 2 is cherry.
    /// </summary>
    private void BuildCollection(Scene scene)
    {
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var pictures = CollectibleUtils.GetAllCollectibles();
        // A scene can be built more than once, so items of an earlier build are dropped and the
        // indexes stay right.
        _items.Clear();
        for (var i = 0; i < pictures.Count; i++)
        {
            var node = new Node("Item" + i);
            node.SetParent(canvas.Node);
            // The vertical anchors come out as 0.2, 0.45 and 0.7, which keeps the items apart so
            // that a click at one centre reaches only that item.
            RectTransform.Of(node).Place(new Vector2(0.5f, 0.2f + (i * 0.25f)), new Vector2(120f, 120f));
            var item = node.AddComponent<CollectionItem>();
            item.Image = node.AddComponent<Image>();
            node.AddComponent<Button>();
            var overlay = new Node("Selected");
            overlay.SetParent(node);
            item.SelectedOverlay = overlay;
            // Bound last, because the item shows its state on the image and the overlay set just
            // above.
            item.Bind(pictures[i]);
            _items.Add(item);
        }
    }

    /// <summary>
    /// Looked up at each use, so after a reload it gives the new scene; a test that compares must
    /// keep the old one in a variable first.
    /// </summary>
    private Scene Game => Host.Scenes.GetLoaded(SceneConsts.Game)!;

    [Fact]
    public void Showing_the_buttons_while_they_are_shown_does_nothing_and_raises_nothing()
    {
        Assert.True(_lobby.ButtonsAreShown);

        _lobby.UpdateLobbyButtons(true);
        Assert.Empty(_startScreen);
        Assert.Equal(0, _animator.TriggerCount);

        // Two hides in a row must count as one: a single false in the event list and a single
        // trigger on the animator.
        _lobby.UpdateLobbyButtons(false);
        _lobby.UpdateLobbyButtons(false);
        Assert.Equal([false], _startScreen);
        Assert.Equal((1, UiAnimator.StringToHash(Lobby.HIDE)), (_animator.TriggerCount, _animator.LastTrigger));
        Assert.False(_lobby.ButtonsAreShown);
    }

    [Fact]
    public void A_reload_of_the_game_scene_brings_the_lobby_buttons_back_and_a_second_request_meanwhile_is_refused()
    {
        var firstGame = Game;
        _shell.HideLobbyButtons();
        Assert.False(_shell.gameStopped);
        Assert.Equal([false], _startScreen);

        var reload = _shell.ReloadGameScene();
        // The second request hands back the very reload already running and logs a warning, rather
        // than starting another.
        Assert.Same(reload, _shell.ReloadGameScene());
        Assert.Contains("The game scene is already being reloaded", Warnings);
        Assert.True(Host.RunUntil(() => !_shell.IsReloading, 10));

        Assert.NotSame(firstGame, Game);
        Assert.False(firstGame.IsLoaded);
        Assert.Same(Game, Host.Scenes.ActiveScene);
        Assert.True(_shell.gameStopped);
        // The false comes from hiding the buttons, the true from the reload bringing them back.
        Assert.Equal([false, true], _startScreen);
        // Exactly one game scene may remain; two would mean the old one was left loaded beside the
        // new one.
        Assert.Equal(1, Host.Scenes.LoadedScenes.Count(s => s.BuildIndex == SceneConsts.Game));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_collection_shows_the_lobby_or_restarts_the_game(bool restartGameOnClose)
    {
        var firstGame = Game;
        _shell.HideLobbyButtons();
        _shell.LoadCollectionScene(restartGameOnClose);
        Assert.True(Host.RunUntil(() => Host.Scenes.IsLoaded(SceneConsts.Collection), 10));

        _shell.UnloadCollection();
        Host.RunFrames(5);

        Assert.False(Host.Scenes.IsLoaded(SceneConsts.Collection));
        // With restart requested the game scene must be a different object; without it, the same
        // object must still be loaded.
        Assert.Equal(restartGameOnClose, !ReferenceEquals(firstGame, Game));
        Assert.True(_lobby.ButtonsAreShown);
        // The request is used up by closing, so it cannot carry over to the next time the
        // collection is closed.
        Assert.False(_shell.RestartGameOnCollectionClose);
    }

    [Fact]
    public void An_item_not_owned_is_black_and_ignores_taps_and_an_owned_one_is_selected_by_a_tap()
    {
        // The lobby made the first picture by name the default: owned and selected.
        Assert.Equal("apple", CollectibleUtils.GetDefaultCollectible() is { } first ? CollectibleUtils.NameOf(first) : null);
        _shell.LoadCollectionScene(false);
        Assert.True(Host.RunUntil(() => Host.Scenes.IsLoaded(SceneConsts.Collection), 10));
        Host.RunFrames(2);
        var (apple, berry) = (_items[0], _items[1]);
        var clicks = 0;
        berry.Clicked += () => clicks++;

        Assert.Equal(("apple", true, Color.White, true), (apple.Name, apple.HasCollectible, apple.Image!.Color, apple.SelectedOverlay!.ActiveSelf));
        Assert.Equal(("berry", false, Color.Black, false), (berry.Name, berry.HasCollectible, berry.Image!.Color, berry.SelectedOverlay!.ActiveSelf));

        // Berry is not owned yet, so the tap must neither raise Clicked nor change the selection
        // in the progress record.
        Host.Input.QueueClick(berry.Image.ScreenCenter);
        Host.RunFrame();
        Assert.Equal(0, clicks);
        Assert.Equal("apple", PlayerProgression.GetPlayerProgress(true).SelectedCollectible);

        // Adding the name to the record does not go through the item, so the test refreshes it
        // before tapping again.
        PlayerProgression.GetPlayerProgress(true).Collectibles!.Add("berry");
        berry.Refresh();
        Host.Input.QueueClick(berry.Image.ScreenCenter);
        Host.RunFrame();
        // Apple was not tapped; it is refreshed here so that its overlay is read against the new
        // selection.
        apple.Refresh();

        Assert.Equal(1, clicks);
        Assert.Equal("berry", PlayerProgression.GetPlayerProgress(true).SelectedCollectible);
        Assert.Equal((Color.White, true, false), (berry.Image.Color, berry.SelectedOverlay.ActiveSelf, apple.SelectedOverlay.ActiveSelf));
    }

    [Fact]
    public void The_shell_takes_the_progress_records_currency_for_display_at_start_and_a_count_can_be_stopped()
    {
        Assert.Equal(300, _shell.CurrentDisplayedCurrency);

        _shell.SetCurrencyText(55);
        // No frame runs after the count is started, so the display still reads 55. Stopping it
        // there leaves the later update without a count to compete with.
        _shell.UpdateCurrency(true);
        Assert.Equal(55, _shell.CurrentDisplayedCurrency);
        _shell.TryStopRunningTask();
        PlayerProgression.GetPlayerProgress(true).Currency = 1200;
        // Passing false sets the display at once: 1200 is read back without running a frame.
        _shell.UpdateCurrency(false);

        Assert.Equal(1200, _shell.CurrentDisplayedCurrency);
    }

    [Fact]
    public void Pictures_load_by_name_only_from_the_collectibles_folder()
    {
        Assert.Equal(["apple", "berry", "cherry"], CollectibleUtils.GetAllCollectibles().Select(CollectibleUtils.NameOf));
        Assert.NotNull(CollectibleUtils.LoadCollectibleSprite("berry"));
        Assert.Null(CollectibleUtils.LoadCollectibleSprite("plum"));
        Assert.Null(CollectibleUtils.LoadCollectibleSprite("../berry"));
    }
}
