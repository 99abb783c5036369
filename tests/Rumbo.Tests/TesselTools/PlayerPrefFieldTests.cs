/*
 * Checks the preference fields that wrap one stored key each: boolean, string, and objects kept as
 * JSON. The constructor swaps the host's preferences for a CountingStore, so tests can seed raw
 * values before a field reads them and inspect what a field wrote. A field reads the store once
 * and then answers from its own cached value, which is why several tests build a second field on
 * the same key.
 */
using Rumbo.TesselTools.Prefs;
using Rumbo.Tests.Infrastructure;
using Rumbo.Tests.Infrastructure.Persistance;

namespace Rumbo.Tests.TesselTools;

public sealed class PlayerPrefFieldTests : HostScope
{
    private readonly CountingStore _store = new();

    public PlayerPrefFieldTests()
    {
        // The swap must come before a test creates its field, or the values seeded in _store would
        // not be the ones read.
        Host.Preferences = _store;
    }

    public sealed class Progress
    {
        public int Currency;

        public string Selected = "default";
    }

    /// <summary>
    /// A stored value wins over the default, and the test is equality with one, not "non-zero": a
    /// stored 7 gives false even though the default is true. A null case stores nothing, so the
    /// default shows through.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(true, 7, false)]
    public void A_boolean_field_reads_the_stored_integer_compared_with_one_or_its_default(bool defaultValue, int? stored, bool expected)
    {
        if (stored is { } value)
        {
            _store.SetInt("Sounds", value);
        }

        var field = new BooleanPlayerPrefField("Sounds", defaultValue);

        Assert.Equal(expected, field.Value);
        Assert.Equal(expected, (bool)field);
        Assert.Equal(!expected, !field);
        Assert.True(field == expected);
        Assert.True(field != !expected);
    }

    [Fact]
    public void Writing_a_boolean_field_stores_the_integer_and_flushes()
    {
        var field = new BooleanPlayerPrefField("Sounds", true);

        field.Value = false;

        // The fallback 5 would be returned if nothing had been written, so 0 proves that the entry
        // exists.
        Assert.Equal(0, _store.GetInt("Sounds", 5));
        Assert.Equal(1, _store.Saves);
        Assert.False(field.Value);
    }

    [Fact]
    public void A_field_reads_the_store_once_so_another_writer_is_not_seen_afterwards()
    {
        var first = new BooleanPlayerPrefField("Sounds", true);
        var second = new BooleanPlayerPrefField("Sounds", true);
        // This read fills the cache of the first field; without it the field could still pick up
        // the write made through the second.
        Assert.True(first.Value);

        second.Value = false;

        Assert.True(first.Value);
        Assert.False(second.Value);
        Assert.False(first == second);
        BooleanPlayerPrefField? absent = null;
        // An absent field equals neither true nor false, so null is not treated as an unset false.
        Assert.False(absent == true);
        Assert.False(absent == false);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_key_is_refused(string? key)
    {
        var error = Assert.Throws<ArgumentException>(() => new StringPlayerPrefField(key!, "x"));
        Assert.StartsWith("Player pref key must not be null or empty", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_string_field_answers_its_default_until_something_is_stored()
    {
        var field = new StringPlayerPrefField("Name", "nobody");
        Assert.Equal("nobody", field.Value);

        field.Value = "someone";

        // A new field has no cached value, so "someone" can come only from the store.
        Assert.Equal("someone", new StringPlayerPrefField("Name", "nobody").Value);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{oops")]
    [InlineData("null")]
    public void A_class_field_with_nothing_readable_stored_writes_and_answers_its_default(string? stored)
    {
        // Null leaves the key out altogether; the other cases store text that gives no object,
        // including "null", which is valid JSON for no object.
        if (stored != null)
        {
            _store.SetString("Player_Progress", stored);
        }

        var fallback = new Progress { Currency = 3 };
        var field = new ClassPlayerPrefField<Progress>("Player_Progress", fallback);

        // The very same fallback object is answered, not a copy, and its JSON replaces whatever
        // was stored.
        Assert.Same(fallback, field.Value);
        Assert.Equal("{\"Currency\":3,\"Selected\":\"default\"}", _store.GetString("Player_Progress"));
    }

    [Fact]
    public void Saving_changes_writes_the_cached_object_again()
    {
        _store.SetString("Player_Progress", "{\"Currency\":10,\"Selected\":\"hat\"}");
        var field = new ClassPlayerPrefField<Progress>("Player_Progress", new Progress());

        // Changing a member bypasses the Value setter, so nothing is written until SaveChanges
        // serialises the cached object: 10 + 5 gives the 15 expected below.
        field.Value!.Currency += 5;
        field.SaveChanges();

        Assert.Equal("{\"Currency\":15,\"Selected\":\"hat\"}", _store.GetString("Player_Progress"));
        field.Value = null;
        // "missing" would come back if the key had been removed, so assigning null keeps an entry.
        Assert.Equal("", _store.GetString("Player_Progress", "missing"));
    }

    [Fact]
    public void An_authored_data_field_fills_a_new_object_so_members_missing_from_the_text_keep_their_defaults()
    {
        _store.SetString("Data", "{\"Currency\":4}");
        var field = new ScriptableObjectPlayerPrefField<Progress>("Data", new Progress { Selected = "from default value" });

        Assert.Equal(4, field.Value!.Currency);
        // Selected is absent from the text and takes the initialiser of Progress, not the "from
        // default value" of the fallback object, which is used only when no object can be read.
        Assert.Equal("default", field.Value.Selected);
    }

    [Fact]
    public void An_unreadable_authored_data_field_answers_its_default_and_keeps_the_stored_text()
    {
        _store.SetString("Data", "{\"Currency\":");
        var fallback = new Progress();

        Assert.Same(fallback, new ScriptableObjectPlayerPrefField<Progress>("Data", fallback).Value);
        // Unlike the class field above, this one leaves the broken text in place and logs one
        // error.
        Assert.Equal("{\"Currency\":", _store.GetString("Data"));
        Assert.Single(Errors);
    }
}
