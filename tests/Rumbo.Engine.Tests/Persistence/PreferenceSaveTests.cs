/*
 * Pins the bytes that PreferenceStore.Save writes and the heap memory it takes. Fill leads a fresh
 * store through a named history of sets, deletes and saves, and the test compares the hash of the
 * resulting file with the one listed beside that name in Files. The names in Files and in Fill's
 * switch must therefore agree. The other test warms a store up with two saves, measures twenty
 * more and opens a second store to read the last value back.
 */
using System.Security.Cryptography;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Persistence;

namespace Rumbo.Engine.Tests.Persistence;

/// <summary>
/// What one save puts on the disk, byte for byte, and what it costs the heap. The file's bytes are pinned by
/// their SHA-256: saves already on players' disks must read back, and a store writing other bytes for the same
/// content would show up here first.
/// </summary>
public sealed class PreferenceSaveTests : IDisposable
{
    /// <summary>
    /// This text is part of the hashed file in each case that still holds it at the last save, so
    /// changing a character here changes those hashes.
    /// </summary>
    private const string STATE = "{\"Version\":1,\"EnteranceType\":2,\"Level\":7,\"Stages\":[{\"IsAcquired\":true}],\"CurrencyOwned\":1234.5}";

    private readonly TempDirectory _directory = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _directory.Dispose();
    }

    // Each case fills a fresh store and saves it as often as it says; the last generation's file is compared.
    public static TheoryData<string, string> Files => new()
    {
        { "one state", "ab20e1f86b559eefaf9547cabc7d3e3eebbf66e2509ec959c839d61e8297c6a8" },
        { "every kind", "2cb65b26b3df9694655c98b6e265625a4d5a1663f09252bd0bd506083168beb7" },
        { "keys deleted and added again", "bc1c2ff1ce68b6b59c6fa064388628359ecfa1c921dcdae953c0de8a3d58d9f6" },
        { "a long value then a short one", "dcc163ee8b67f07e69f832ac918e0ce0da3c69a0e413af2e937220ea9819943a" },
        { "a short value then a long one", "85098191d3b6d2fcc5fefd4efbb6681ca5a8cecad725ee8ab166e414f88f4b47" },
        { "everything deleted", "5a9a0f9b287acb2db7478d5beec81ed8d7dd325aa3a2b1b39e2140e9344a92ab" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_save_writes_the_same_bytes_as_it_always_has(string name, string sha256)
    {
        var store = PreferenceStore.Open(_directory.Path);
        // Fill does the saving too, so the file is complete when it returns.
        Fill(name, store);

        var bytes = File.ReadAllBytes(_directory.File(PreferenceStore.FILE_NAME));

        Assert.Equal(sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        // Neither opening the empty directory nor any of the saves may log a warning.
        Assert.Empty(_log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Saving_the_same_keys_again_costs_the_heap_only_what_opening_and_renaming_the_files_cost()
    {
        var store = PreferenceStore.Open(_directory.Path);
        // About 20,000 characters at two bytes each make some 40 KB, so a save that took a new
        // buffer for them would go far beyond the limit below.
        var state = STATE + new string(' ', 20_000);
        store.SetString("state", state);
        store.SetInt("launches", 1);
        store.Save();
        // A second save before measuring: the first finds no file from an earlier save, the second
        // does, as will the measured ones.
        store.SetString("state", state);
        store.Save();

        const int SAVES = 20;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < SAVES; i++)
        {
            // The value differs from the saved one each time, starting with 0 after 1, so there is
            // always a change to save. The last is 19, which the new store reads back below.
            store.SetInt("launches", i);
            store.Save();
        }

        var perSave = (GC.GetAllocatedBytesForCurrentThread() - before) / SAVES;

        // A file handle, its stream and the path checks of the moves; the 40 KB of the file are not among them.
        Assert.InRange(perSave, 0, 1_024);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(19, PreferenceStore.Open(_directory.Path).GetInt("launches"));
    }

    private static void Fill(string name, PreferenceStore store)
    {
        switch (name)
        {
            case "one state":
                store.SetString("R3UD_Save_Key_GameState", STATE);
                store.Save();
                break;
            case "every kind":
                // Mixes characters that take one to four bytes in UTF-8 with a lone surrogate,
                // which has no valid UTF-8 form, so its handling is pinned as well.
                store.SetString("text", "naïve café 雪 😀 \uD800 alone");
                store.SetString("empty", "");
                store.SetInt("int", int.MinValue);
                store.SetFloat("float", 1f / 3f);
                // Set through its bits so that the file must keep this particular NaN, not just
                // any NaN.
                store.SetValue("nan", PreferenceValue.FromFloatBits(0x7FC01234));
                store.Save();
                break;
            case "keys deleted and added again":
                for (var i = 0; i < 8; i++)
                {
                    store.SetInt("key" + i, i);
                }

                store.Save();
                // Two of the eight saved keys go, a new one comes and key2 returns with another
                // value, so the hash also pins where a returning key is placed.
                store.DeleteKey("key2");
                store.DeleteKey("key5");
                store.SetString("later", STATE);
                store.SetInt("key2", 22);
                store.Save();
                break;
            case "a long value then a short one":
                store.SetString("state", STATE + STATE + STATE);
                store.SetInt("launches", 3);
                store.Save();
                // Anything left over from the longer first save, in a buffer or at the end of the
                // file, would change the hash.
                store.SetString("state", "{}");
                store.Save();
                break;
            case "a short value then a long one":
                store.SetString("state", "{}");
                store.Save();
                // The reverse order: the second save needs far more room than the first one did.
                store.SetString("state", STATE + STATE + STATE);
                store.Save();
                break;
            case "everything deleted":
                store.SetString("state", STATE);
                store.Save();
                // The second save pins what a store without keys writes over a file that had
                // content.
                store.DeleteAll();
                store.Save();
                break;
            default:
                // A name in Files without a case here fails at once, rather than at the reading of
                // a file that was never saved.
                throw new ArgumentException("No such case: " + name, nameof(name));
        }
    }
}
