/*
 * Checks the everyday behaviour of PreferenceStore: typed values, defaults, deletion, saving, key
 * validation and the default directory. File tests write through one store and read through
 * another opened on the same directory, so the answers come from disk and not from the first
 * store's memory. SaveAndReopen wraps that path and also fails on logged warnings or errors; Store
 * runs the same checks against an in-memory store. Directory rules are tested with fake
 * environment and folder lookups, so they do not depend on the machine.
 */
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;

namespace Rumbo.Engine.Tests.Persistence;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _directory = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _directory.Dispose();
    }

    /// <summary>
    /// The first item labels the row and becomes part of the key; the second is the value. Lone
    /// surrogates are not valid Unicode text, so an encoder that substitutes a replacement
    /// character would fail that row.
    /// </summary>
    public static TheoryData<string, string> Strings => new()
    {
        { "empty", "" },
        { "plain", "plain text" },
        { "accents", "naïve café, Ærø" },
        { "cjk", "雪の道" },
        { "astral", "crush 😀🚗" },
        { "lone surrogate", "\uD800 then \uDFFF alone" },
        { "control", "nul\0tab\tline\r\n" },
        { "json", "{\"Version\":1,\"Stages\":[]}" },
        { "long", new string('x', 200_000) },
    };

    /// <summary>
    /// Covers both ends of the range and both signs. The reading test uses 42 as its default, which
    /// is not in this list, so a lost key cannot pass as a match.
    /// </summary>
    public static TheoryData<int> Ints => new() { 0, 1, -1, int.MinValue, int.MaxValue, 1_000_000_007 };

    // Raw bit patterns, so NaN payloads and negative zero are compared exactly.
    public static TheoryData<int> FloatBits => new()
    {
        0,
        unchecked((int)0x80000000), // -0
        BitConverter.SingleToInt32Bits(1f / 3f),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        BitConverter.SingleToInt32Bits(float.PositiveInfinity),
        0x7FC00000, // quiet NaN
        0x7FC01234, // quiet NaN with a payload
        unchecked((int)0xFFC00001), // negative NaN with a payload
        0x00400000, // a subnormal
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_round_trip_exactly_in_memory_and_through_the_file(string name, string value)
    {
        var key = "string " + name;
        var memory = PreferenceStore.InMemory();
        memory.SetString(key, value);
        // The default differs from every listed value, including the empty one, so an empty string
        // treated as missing would be caught.
        Assert.Equal(value, memory.GetString(key, "default"));

        Assert.Equal(value, SaveAndReopen(store => store.SetString(key, value)).GetString(key, "default"));
    }

    [Theory]
    [MemberData(nameof(Ints))]
    public void Ints_round_trip_through_the_file(int value)
    {
        Assert.Equal(value, SaveAndReopen(store => store.SetInt("int", value)).GetInt("int", 42));
    }

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_round_trip_bit_for_bit_through_the_file(int bits)
    {
        var value = BitConverter.Int32BitsToSingle(bits);
        var memory = PreferenceStore.InMemory();
        memory.SetFloat("float", value);
        // Compares bits because a float comparison treats 0 and -0 as equal and cannot tell one
        // NaN payload from another.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(memory.GetFloat("float")));

        var reopened = SaveAndReopen(store => store.SetFloat("float", value));
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(reopened.GetFloat("float", 42f)));
    }

    [Fact]
    public void Many_keys_of_every_type_survive_a_reopen_together()
    {
        // 1,501 keys go into one save: 500 of each type and one with a Unicode name. This checks
        // that neighbouring entries do not disturb each other.
        var reopened = SaveAndReopen(store =>
        {
            for (var i = 0; i < 500; i++)
            {
                store.SetString($"s{i}", $"value {i} é😀");
                // The largest product is 499 * 7919 = 3,951,581, well within an int.
                store.SetInt($"i{i}", i * 7919);
                store.SetFloat($"f{i}", i / 3f);
            }

            store.SetString("键 with spaces and 😀", "unicode key");
        });

        for (var i = 0; i < 500; i++)
        {
            Assert.Equal($"value {i} é😀", reopened.GetString($"s{i}"));
            Assert.Equal(i * 7919, reopened.GetInt($"i{i}"));
            // Exact equality is right here, since the same division gives the same float and
            // storage must not round it.
            Assert.Equal(i / 3f, reopened.GetFloat($"f{i}"));
        }

        Assert.Equal("unicode key", reopened.GetString("键 with spaces and 😀"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Types_are_kept_apart_and_a_new_set_replaces_the_type(bool reopen)
    {
        var store = Store(reopen, s =>
        {
            s.SetInt("int", 5);
            s.SetFloat("float", 2.5f);
            s.SetString("string", "7");
        });

        // A getter of another type returns the caller's default and does not convert: the string
        // "7" read as an int gives -1, not 7.
        Assert.Equal("none", store.GetString("int", "none"));
        Assert.Equal(-1f, store.GetFloat("int", -1f));
        Assert.Equal(-1, store.GetInt("float", -1));
        Assert.Equal("none", store.GetString("float", "none"));
        Assert.Equal(-1, store.GetInt("string", -1));
        Assert.Equal(-1f, store.GetFloat("string", -1f));
        // HasKey ignores the type, so it is true even where a getter of the wrong type falls back.
        Assert.True(store.HasKey("int") && store.HasKey("float") && store.HasKey("string"));

        store.SetString("int", "now text");
        Assert.Equal("now text", store.GetString("int"));
        // A key holds one value of one type, so setting the string must have removed the int 5.
        Assert.Equal(-1, store.GetInt("int", -1));
    }

    [Fact]
    public void Missing_keys_answer_the_defaults()
    {
        var store = PreferenceStore.Open(_directory.Path);
        Assert.False(store.HasKey("absent"));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal(3, store.GetInt("absent", 3));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(0.5f, store.GetFloat("absent", 0.5f));
        // Reading absent keys must not store the defaults, or the store would count as changed.
        Assert.False(store.HasUnsavedChanges);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_null_string_is_stored_as_empty()
    {
        var store = SaveAndReopen(s => s.SetString("key", null!));
        Assert.True(store.HasKey("key"));
        // The default would come back if null had removed or skipped the key; the empty result
        // shows that a value was stored.
        Assert.Equal("", store.GetString("key", "default"));
    }

    [Fact]
    public void Delete_key_and_delete_all_are_saved_like_any_change()
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("a", 1);
        store.SetString("b", "two");
        store.SetFloat("c", 3f);
        store.Save();

        store.DeleteKey("a");
        // Deleting an absent key is allowed and must not throw.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("a"));
        store.Save();
        // A fresh store shows that the deletion reached the file, where key a had been saved
        // before.
        var reopened = PreferenceStore.Open(_directory.Path);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal("two", reopened.GetString("b"));

        reopened.DeleteAll();
        Assert.False(reopened.HasKey("b") || reopened.HasKey("c"));
        Assert.True(reopened.HasUnsavedChanges);
        // An emptied store still has to be written, otherwise the old file would bring b and c
        // back at the next open.
        reopened.Save();
        var emptied = PreferenceStore.Open(_directory.Path);
        Assert.False(emptied.HasKey("b") || emptied.HasKey("c"));
    }

    [Fact]
    public void Changes_reach_the_disk_only_at_save()
    {
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("saved", 1);
        store.Save();
        Assert.False(store.HasUnsavedChanges);

        store.SetInt("pending", 2);
        store.SetInt("saved", 10);
        Assert.True(store.HasUnsavedChanges);

        // Opened while the first store holds unsaved changes, so it must see the file as last
        // saved: 1 for the old key and no pending key.
        var before = PreferenceStore.Open(_directory.Path);
        Assert.False(before.HasKey("pending"));
        Assert.Equal(1, before.GetInt("saved"));

        store.Save();
        var after = PreferenceStore.Open(_directory.Path);
        Assert.Equal(2, after.GetInt("pending"));
        Assert.Equal(10, after.GetInt("saved"));
    }

    [Fact]
    public void A_save_leaves_only_the_newest_and_previous_generations_behind()
    {
        var store = PreferenceStore.Open(Path.Combine(_directory.Path, "not", "yet", "there"));
        // Nothing has changed yet, so this save must not even create the directory. FilePath is
        // already set at this point.
        store.Save();
        Assert.False(Directory.Exists(Path.GetDirectoryName(store.FilePath)));
        // Five changed saves: the first creates the nested directories, and the later ones each
        // replace an existing file.
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("n", i);
            store.Save();
        }

        var directory = Path.GetDirectoryName(store.FilePath)!;
        Assert.Equal(Path.Combine(directory, PreferenceStore.FILE_NAME), store.FilePath);
        // The exact list shows that no temporary file or older generation remains after the five
        // saves. Ordinal order puts the shorter name first.
        Assert.Equal(
            [PreferenceStore.FILE_NAME, PreferenceStore.FILE_NAME + ".prev"],
            Directory.GetFiles(directory).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The loop ends with i = 4, so the newest file must hold 4.
        Assert.Equal(4, PreferenceStore.Open(directory).GetInt("n"));
    }

    [Fact]
    public void The_in_memory_store_has_no_file_and_save_does_nothing()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("n", 1);
        store.Save();
        // A null path is how a caller can tell this store from one backed by a file.
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("n"));
    }

    [Theory]
    [InlineData(nameof(PreferenceStore.HasKey))]
    [InlineData(nameof(PreferenceStore.GetString))]
    [InlineData(nameof(PreferenceStore.GetInt))]
    [InlineData(nameof(PreferenceStore.GetFloat))]
    [InlineData(nameof(PreferenceStore.SetString))]
    [InlineData(nameof(PreferenceStore.SetInt))]
    [InlineData(nameof(PreferenceStore.SetFloat))]
    [InlineData(nameof(PreferenceStore.DeleteKey))]
    public void An_empty_or_null_key_is_misuse_and_throws(string operation)
    {
        // The saved value and clean flag set up here let the end of the test show that a rejected
        // call changed nothing.
        var store = PreferenceStore.Open(_directory.Path);
        store.SetInt("kept", 1);
        store.Save();

        // Throws wants exactly ArgumentException for an empty key, while ThrowsAny also accepts
        // derived types such as ArgumentNullException for a null one.
        Assert.Throws<ArgumentException>(() => Use(store, operation, ""));
        Assert.ThrowsAny<ArgumentException>(() => Use(store, operation, null!));
        Assert.Equal(1, store.GetInt("kept"));
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>
    /// Columns are the Linux flag, XDG_DATA_HOME, HOME and the expected path. On Linux an absolute
    /// XDG_DATA_HOME wins; an unset, empty or relative one gives way to .local/share under HOME,
    /// and without HOME to the same folder under the user profile. The last row shows that both
    /// variables are ignored on other platforms.
    /// </summary>
    public static TheoryData<bool, string?, string?, string> Directories => new()
    {
        { true, "/data/xdg", "/home/ann", "/data/xdg/Rumbo" },
        { true, null, "/home/ann", "/home/ann/.local/share/Rumbo" },
        { true, "", "/home/ann", "/home/ann/.local/share/Rumbo" },
        { true, "relative/xdg", "/home/ann", "/home/ann/.local/share/Rumbo" },
        { true, null, null, "/profile/.local/share/Rumbo" },
        { false, "/data/xdg", "/home/ann", "/local-app-data/Rumbo" },
    };

    [Theory]
    [MemberData(nameof(Directories))]
    public void The_default_directory_follows_the_platform(bool isLinux, string? xdgDataHome, string? home, string expected)
    {
        // Any other variable reads as unset, so a result that relied on one would not match the
        // expected path.
        string? Variable(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgDataHome,
            "HOME" => home,
            _ => null,
        };

        // Asking for any folder but these two fails the test at once. The two paths differ, so the
        // expected value also shows which one was used.
        string Folder(Environment.SpecialFolder folder) => folder switch
        {
            Environment.SpecialFolder.LocalApplicationData => "/local-app-data",
            Environment.SpecialFolder.UserProfile => "/profile",
            _ => throw new InvalidOperationException($"unexpected folder {folder}"),
        };

        Assert.Equal(expected, PreferenceStore.DefaultDirectory(isLinux, Variable, Folder));
    }

    [Fact]
    public void The_default_directory_of_this_machine_is_an_absolute_rumbo_folder()
    {
        // Uses the real environment, so only the shape of the path can be checked and not its
        // exact value.
        var directory = PreferenceStore.DefaultDirectory();
        Assert.True(Path.IsPathRooted(directory));
        Assert.Equal("Rumbo", Path.GetFileName(directory));
    }

    /// <summary>
    /// Setters get a valid value, so the key is the only argument that can cause the exception. An
    /// unknown name throws InvalidOperationException, which the assertions on ArgumentException do
    /// not accept.
    /// </summary>
    private static void Use(PreferenceStore store, string operation, string key)
    {
        switch (operation)
        {
            case nameof(PreferenceStore.HasKey): store.HasKey(key); break;
            case nameof(PreferenceStore.GetString): store.GetString(key); break;
            case nameof(PreferenceStore.GetInt): store.GetInt(key); break;
            case nameof(PreferenceStore.GetFloat): store.GetFloat(key); break;
            case nameof(PreferenceStore.SetString): store.SetString(key, "v"); break;
            case nameof(PreferenceStore.SetInt): store.SetInt(key, 1); break;
            case nameof(PreferenceStore.SetFloat): store.SetFloat(key, 1f); break;
            case nameof(PreferenceStore.DeleteKey): store.DeleteKey(key); break;
            default: throw new InvalidOperationException($"unknown operation {operation}");
        }
    }

    private PreferenceStore SaveAndReopen(Action<PreferenceStore> fill)
    {
        var store = PreferenceStore.Open(_directory.Path);
        fill(store);
        store.Save();
        // A failed save keeps its changes pending, so this catches one before the reopened store
        // is read.
        Assert.False(store.HasUnsavedChanges);
        var reopened = PreferenceStore.Open(_directory.Path);
        // Save and Open report trouble through the log, so without these checks a fallback to
        // older data could go unnoticed. Lines of other levels are allowed.
        Assert.Empty(_log.Of(LogLevel.Error));
        Assert.Empty(_log.Of(LogLevel.Warning));
        return reopened;
    }

    /// <summary>
    /// Lets one test body run on both kinds of store: true reads the values back from a file, false
    /// uses the in-memory store that was just filled.
    /// </summary>
    private PreferenceStore Store(bool reopen, Action<PreferenceStore> fill)
    {
        if (reopen)
        {
            return SaveAndReopen(fill);
        }

        var store = PreferenceStore.InMemory();
        fill(store);
        return store;
    }
}
