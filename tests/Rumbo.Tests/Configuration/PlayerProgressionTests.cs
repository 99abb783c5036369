/*
 * Checks how PlayerProgression moves the progress record between memory and the preference store.
 * Passing true to GetPlayerProgress uses the cached object, while false reads a separate one from
 * the store, and the tests use that difference to tell saved values from values that are merely in
 * memory. SaveCachedPlayerProgress writes the cached object, so changes have to be made on that
 * one to be kept.
 */
using Rumbo.Engine.Persistence;
using Rumbo.Services.Configuration;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Configuration;

/// <summary>The framework's player-progress record in the preference store, and the stored sound setting.</summary>
public sealed class PlayerProgressionTests : HostScope
{
    [Fact]
    public void A_first_run_answers_the_initial_record_and_the_cache_answers_the_same_object()
    {
        var progress = PlayerProgression.GetPlayerProgress(true);

        Assert.Equal((300, 1, 100, true, true), (progress.Currency, progress.Level, progress.PlayerSkill, progress.FirstLaunch, progress.BoxAvailable));
        Assert.Empty(progress.Collectibles!);
        Assert.Empty(progress.LevelsProgression);
        Assert.Null(progress.SelectedCollectible);
        Assert.Equal((0, 0, 0, false, false), (progress.HighScore, progress.StarsCollected, progress.Plays, progress.DidTurorial, progress.IsSubscribed));
        Assert.Same(progress, PlayerProgression.GetPlayerProgress(true));
        Assert.NotSame(progress, PlayerProgression.GetPlayerProgress(false));
    }

    [Fact]
    public void Ensuring_a_default_collectible_keeps_the_selection_and_adds_the_default()
    {
        // The worst starting point: a selection that is not among the owned collectibles, and no
        // list at all. The list must be created, the selection left alone, and "b" must not become
        // owned just because it is selected.
        var progress = new PlayerProgressData { SelectedCollectible = "b", Collectibles = null };

        progress.EnsureHasDefaultCollectible("a");

        Assert.Equal("b", progress.SelectedCollectible);
        Assert.Equal(["a"], progress.Collectibles!);
        Assert.True(progress.HasCollectible("a"));
        Assert.False(progress.HasCollectible("b"));

        var empty = new PlayerProgressData();
        empty.EnsureHasDefaultCollectible("a");
        Assert.Equal("a", empty.SelectedCollectible);
    }

    /// <summary>
    /// Three different failures: broken syntax, valid JSON of the wrong shape, and a JSON null,
    /// which parses without error but yields no object.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    public void An_undecodable_record_gives_a_fresh_one(string stored)
    {
        // Written straight under the key and read back with false, so that the stored text is
        // decoded and no cached record can answer instead.
        Host.Preferences.SetString(PlayerProgression.PLAYER_PROGRESS_KEY, stored);

        var progress = PlayerProgression.GetPlayerProgress(false);

        Assert.Equal((300, 1, true), (progress.Currency, progress.Level, progress.FirstLaunch));
        Assert.Empty(progress.Collectibles!);
    }

    [Fact]
    public void A_saved_record_comes_back_with_its_field_names_as_members()
    {
        var progress = PlayerProgression.GetPlayerProgress(true);
        progress.EnsureHasDefaultCollectible("ball");
        progress.Currency = 42;
        // A nested value with a vector inside, to show that the round trip reaches deeper than the
        // top-level fields.
        progress.LevelsProgression["1"] = new LevelState { IsCompleted = true, levelSavedData = [new Vector3Int(1, 2, 3)] };

        PlayerProgression.SaveCachedPlayerProgress();

        var text = Host.Preferences.GetString(PlayerProgression.PLAYER_PROGRESS_KEY);
        Assert.Contains("\"Currency\":42", text);
        Assert.Contains("\"SelectedCollectible\":\"ball\"", text);
        // Reads from the store, so the values below prove that the save happened; the cached
        // object would hold them anyway.
        var loaded = PlayerProgression.GetPlayerProgress(false);
        Assert.Equal((42, "ball"), (loaded.Currency, loaded.SelectedCollectible));
        Assert.Equal(new Vector3Int(1, 2, 3), loaded.LevelsProgression["1"].levelSavedData.Single());
    }

    [Fact]
    public void The_cached_record_and_the_sound_setting_belong_to_one_preference_store()
    {
        // Changed in memory without a save. Once the store is replaced, the starting values 300
        // and true must come back, or state from one store would leak into the next.
        PlayerProgression.GetPlayerProgress(true).Currency = 7;
        SettingsManager.Sounds.Value = false;

        Host.Preferences = PreferenceStore.InMemory();

        Assert.Equal(300, PlayerProgression.GetPlayerProgress(true).Currency);
        Assert.True(SettingsManager.Sounds.Value);
    }
}
