/*
 * Exercises how PersistanceManager loads, migrates, backs up and saves a TestRecord, against an
 * in-memory store that counts flushes. The manager's settings are static, so the constructor sets
 * them for every test and Dispose resets them. A typical test puts text under KEY, calls Load or
 * Save, and then reads the store, the flush count, the count of created records and the log lines
 * gathered by HostScope.
 */
using Rumbo.Infrastructure.Persistance.Prefs;

namespace Rumbo.Tests.Infrastructure.Persistance;

public sealed class PersistanceManagerTests : HostScope
{
    /// <summary>
    /// The key the manager uses once KeyExtension is "Test". The two must change together, or the
    /// tests would seed a key that Load does not read.
    /// </summary>
    private const string KEY = "R3UD_Save_Key_Test";
    /// <summary>
    /// The fixed clock makes backup keys predictable: this moment appears in them as
    /// 20240102T030405Z.
    /// </summary>
    private static readonly DateTime STAMP = new(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly CountingStore _store = new();
    /// <summary>
    /// Counts calls of the creation callback; xUnit builds a new instance for each test, so it
    /// starts at zero each time.
    /// </summary>
    private int _created;

    public PersistanceManagerTests()
    {
        // The base constructor has already made the host, so the store is swapped before any test
        // loads or saves.
        Host.Preferences = _store;
        PersistanceBackup.UtcNow = () => STAMP;
        // The reset comes first because it would wipe the settings assigned below it.
        PersistanceManager<TestRecord>.ResetSettings();
        PersistanceManager<TestRecord>.KeyExtension = "Test";
        PersistanceManager<TestRecord>.VersionEnforced = 1;
        PersistanceManager<TestRecord>.OnNewDataRequired = () =>
        {
            // The callback sets no version. The same record ends up at version 1 or 3 according to
            // VersionEnforced, so the stamping is the work of Load.
            _created++;
            return new TestRecord { Origin = "fresh" };
        };
    }

    public override void Dispose()
    {
        // These statics outlive the test instance, so the settings and the clock are both put back
        // before the host goes.
        PersistanceManager<TestRecord>.ResetSettings();
        PersistanceBackup.UtcNow = () => DateTime.UtcNow;
        base.Dispose();
    }

    /// <summary>
    /// Encodes with the manager itself, so the text is what a save would have held. The origin
    /// "stored" lets a test tell a loaded record from one made by the callback, whose origin is
    /// "fresh".
    /// </summary>
    private static string Stored(int version, int score = 7, string origin = "stored") =>
        PersistanceManager<TestRecord>.Encode(new TestRecord { Version = version, Score = score, Origin = origin });

    [Fact]
    public void The_stored_form_is_compact_json_of_public_fields_base_class_first_in_declared_order()
    {
        var record = new TestRecord
        {
            Version = 3,
            Origin = "o",
            Score = 5,
            Items = [1, 2],
            Child = new TestChild { Name = "n", Flag = true },
            Kind = TestKind.Second,
        };

        var text = PersistanceManager<TestRecord>.Encode(record);

        Assert.Equal("{\"Version\":3,\"Origin\":\"o\",\"Score\":5,\"Items\":[1,2],\"Child\":{\"Name\":\"n\",\"Flag\":true},\"Kind\":2}", text);
        // The round trip is compared as text, so TestRecord needs no equality of its own.
        var back = PersistanceManager<TestRecord>.DefaultDecode(text)!;
        Assert.Equal(text, PersistanceManager<TestRecord>.Encode(back));
    }

    // The text buffer is kept from save to save, and let go after an odd record grew it very large: neither
    // may leave anything of one text in the next.
    [Theory]
    [InlineData(1_000)]
    [InlineData(400_000)]
    public void Each_text_is_its_record_alone_whatever_was_written_before_it(int longOrigin)
    {
        // The order long, short, long matters: the short text would show a tail left by the long
        // one, and the second long text shows that the buffer still works after a short write.
        var longText = Stored(1, origin: new string('x', longOrigin));
        var shortText = Stored(2, score: 3, origin: "o");
        var longAgain = Stored(1, origin: new string('x', longOrigin));

        Assert.Equal("{\"Version\":2,\"Origin\":\"o\",\"Score\":3,\"Items\":[],\"Child\":{\"Name\":\"\",\"Flag\":false},\"Kind\":0}", shortText);
        Assert.Equal(longText, longAgain);
        Assert.Equal(longOrigin, PersistanceManager<TestRecord>.DefaultDecode(longText)!.Origin.Length);
    }

    [Fact]
    public void A_first_run_creates_stamps_and_saves_a_fresh_record()
    {
        var loaded = PersistanceManager<TestRecord>.Load();

        Assert.NotNull(loaded);
        Assert.Equal("fresh", loaded.Origin);
        Assert.Equal(1, loaded.Version);
        // The expected text is encoded from the returned record, version included, so the test
        // fails if the record is stored before it is stamped.
        Assert.Equal(PersistanceManager<TestRecord>.Encode(loaded), _store.GetString(KEY));
        Assert.Equal(1, _store.Saves);
    }

    [Fact]
    public void Clean_then_load_behaves_like_a_first_run()
    {
        // A record of version 1 would be accepted as it is, so getting a fresh one proves that
        // Clean removed it.
        _store.SetString(KEY, Stored(1));
        PersistanceManager<TestRecord>.Clean();

        var loaded = PersistanceManager<TestRecord>.Load();

        Assert.Equal("fresh", loaded!.Origin);
        Assert.Equal(1, _created);
    }

    [Fact]
    public void Nothing_stored_and_no_creation_callback_answers_no_record_with_a_warning()
    {
        PersistanceManager<TestRecord>.OnNewDataRequired = null;

        Assert.Null(PersistanceManager<TestRecord>.Load());
        Assert.Equal(["Loading pref, but nothing is saved, and there is no OnNewDataRequired callback to create a new Save Data"], Warnings);
        Assert.False(_store.HasKey(KEY));
    }

    /// <summary>
    /// With version 1 enforced, 1 is the lowest version accepted, and 4 shows that a newer record
    /// is neither refused nor lowered.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_record_at_or_above_the_enforced_version_is_accepted_and_not_rewritten(int version)
    {
        _store.SetString(KEY, Stored(version));

        var loaded = PersistanceManager<TestRecord>.Load();

        Assert.Equal(version, loaded!.Version);
        Assert.Equal(7, loaded.Score);
        // Seeding with SetString does not count as a flush; zero means that Load itself did not
        // save.
        Assert.Equal(0, _store.Saves);
    }

    [Fact]
    public void An_old_record_without_migrations_is_replaced_by_a_fresh_one_and_kept_under_a_backup_key()
    {
        // Version 0 is below the enforced 1, which sends Load into migration. With no dictionary
        // that fails, and the old text moves to the key's name plus "_Version0_" and the time
        // stamp.
        var old = Stored(0);
        _store.SetString(KEY, old);

        var loaded = PersistanceManager<TestRecord>.Load();

        Assert.Equal("fresh", loaded!.Origin);
        Assert.Equal(1, loaded.Version);
        Assert.Equal(PersistanceManager<TestRecord>.Encode(loaded), _store.GetString(KEY));
        Assert.Equal(old, _store.GetString(KEY + "_Version0_20240102T030405Z"));
        Assert.Contains("Trying to migrate, but there is not migration dictionary assigned, aborting migration", Errors);
    }

    [Fact]
    public void An_old_record_is_kept_as_loaded_when_replacing_it_is_not_wanted()
    {
        // With replacement off, the failed migration hands back the old record, still at version
        // 0, and the stored text stays as it was.
        PersistanceManager<TestRecord>.ShouldCreateNewDataIfVersionDontComply = false;
        _store.SetString(KEY, Stored(0));

        var loaded = PersistanceManager<TestRecord>.Load();

        Assert.Equal("stored", loaded!.Origin);
        Assert.Equal(0, loaded.Version);
        Assert.Equal(Stored(0), _store.GetString(KEY));
        Assert.Equal(0, _store.Saves);
    }

    /// <summary>
    /// Steps are keyed by the version they start from, so going from 1 to 3 needs steps 1 and 2.
    /// With step 1 alone the walk stops at version 2, and the half-migrated record is dropped for a
    /// fresh one.
    /// </summary>
    public static TheoryData<int[], string, string?> Migrations => new()
    {
        // Steps present, the stored record's origin afterwards, the error logged.
        { [1, 2], "stored+1+2", null },
        { [1], "fresh", "Missing migration for version 2, aborting migration" },
        { [2], "fresh", "Missing migration for version 1, aborting migration" },
    };

    [Theory]
    [MemberData(nameof(Migrations))]
    public void Migrations_walk_one_version_at_a_time_up_to_the_enforced_version(int[] steps, string origin, string? error)
    {
        PersistanceManager<TestRecord>.VersionEnforced = 3;
        var dictionary = new Dictionary<int, PersistanceManager<TestRecord>.MigrateToNextVersionFunc>();
        foreach (var step in steps)
        {
            var from = step;
            // Each step adds its number to the origin, so "stored+1+2" shows both which steps ran
            // and in what order, and it raises the version by one.
            dictionary[from] = record =>
            {
                record.Origin += "+" + from;
                record.Version = from + 1;
                return record;
            };
        }

        PersistanceManager<TestRecord>.MigrationDictionary = dictionary;
        _store.SetString(KEY, Stored(1));

        var loaded = PersistanceManager<TestRecord>.Load();

        Assert.Equal(origin, loaded!.Origin);
        Assert.Equal(3, loaded.Version);
        Assert.Equal(PersistanceManager<TestRecord>.Encode(loaded), _store.GetString(KEY));
        string[] expected = error == null ? [] : [error];
        Assert.Equal(expected, Errors);
        // A backup is expected only when the migration failed; a finished migration replaces the
        // stored text without one.
        Assert.Equal(error != null, _store.HasKey(KEY + "_Version1_20240102T030405Z"));
    }

    /// <summary>
    /// The cases are text cut off midway, text that is not JSON, valid JSON that yields no record,
    /// and a member of the wrong type. All must end the same way.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":1,\"Score\":")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"Version\":\"one\"}")]
    public void An_unreadable_save_is_kept_under_a_backup_key_and_a_new_game_starts(string text)
    {
        _store.SetString(KEY, text);

        var loaded = PersistanceManager<TestRecord>.Load();

        Assert.NotNull(loaded);
        Assert.Equal("fresh", loaded.Origin);
        Assert.Equal(PersistanceManager<TestRecord>.Encode(loaded), _store.GetString(KEY));
        Assert.Equal(text, _store.GetString(KEY + "_Unreadable_20240102T030405Z"));
        // Only the start of the message is compared, since the rest depends on what went wrong
        // with each text.
        Assert.Single(Errors, e => e.StartsWith("Failed to pref load ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_backup_in_the_same_second_does_not_overwrite_the_first()
    {
        // The clock stands still, so both loads ask for the same backup key. The second must
        // notice that it is taken and add "_2".
        _store.SetString(KEY, "first damage");
        PersistanceManager<TestRecord>.Load();
        _store.SetString(KEY, "second damage");
        PersistanceManager<TestRecord>.Load();

        Assert.Equal("first damage", _store.GetString(KEY + "_Unreadable_20240102T030405Z"));
        Assert.Equal("second damage", _store.GetString(KEY + "_Unreadable_20240102T030405Z_2"));
    }

    [Fact]
    public void A_custom_decoder_is_used_and_its_failure_is_handled_like_unreadable_text()
    {
        // Accepts one exact text and throws on all others, so one setting covers both the success
        // and the failure below.
        PersistanceManager<TestRecord>.OnDeserialize = text => text == "custom"
            ? new TestRecord { Version = 1, Origin = "decoded" }
            : throw new FormatException("bad custom text");
        _store.SetString(KEY, "custom");
        Assert.Equal("decoded", PersistanceManager<TestRecord>.Load()!.Origin);

        _store.SetString(KEY, "other");
        Assert.Equal("fresh", PersistanceManager<TestRecord>.Load()!.Origin);
        Assert.Contains("Failed to pref load bad custom text", Errors);
    }

    [Fact]
    public void Saving_nothing_or_failing_to_encode_leaves_the_store_unchanged()
    {
        _store.SetString(KEY, "kept");
        // The null save runs before the failing encoder is installed, so its error comes from the
        // null check alone and stands first in the expected list.
        PersistanceManager<TestRecord>.Save(null);
        PersistanceManager<TestRecord>.OnSerialize = _ => throw new InvalidOperationException("no encoder");
        PersistanceManager<TestRecord>.Save(new TestRecord());

        Assert.Equal("kept", _store.GetString(KEY));
        Assert.Equal(0, _store.Saves);
        Assert.Equal(
        [
            "Trying to pref save null data, ignoring, use CleanPrefs instead if cleaning was intended",
            "Failed to pref save no encoder",
        ], Errors);
    }
}
