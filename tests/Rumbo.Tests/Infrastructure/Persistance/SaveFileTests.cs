/*
 * Tests the portable save file by writing one fixed state and parsing it back, intact or altered.
 * TryParse returns the state text with an empty problem, or null with a problem that names the
 * reason. Damage is tried bit by bit over the whole file and then member by member.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Rumbo.Infrastructure.Persistance.Transfer;

namespace Rumbo.Tests.Infrastructure.Persistance;

/// <summary>The portable save file: what it writes reads back exactly, and no change to it passes for a save.</summary>
public sealed class SaveFileTests
{
    /// <summary>
    /// Holds escaped quotes and a letter of two UTF-8 bytes, so that escaping and encoding must
    /// both survive the trip.
    /// </summary>
    private const string STATE = "{\"Version\":1,\"Level\":7,\"CurrencyOwned\":1234.5,\"Note\":\"a \\\"quoted\\\" word, é\"}";

    private static string Written() => SaveFile.Write(STATE, "1.2.3", new DateTime(2027, 1, 2, 17, 45, 0, DateTimeKind.Utc));

    [Fact]
    public void A_written_file_reads_back_as_the_same_state()
    {
        var state = SaveFile.TryParse(Written(), out var problem);

        Assert.Equal(STATE, state);
        Assert.Equal("", problem);
    }

    [Fact]
    public void Every_single_flipped_bit_is_refused_or_leaves_the_state_exactly_as_written()
    {
        var bytes = Encoding.UTF8.GetBytes(Written());
        var accepted = 0;
        for (var at = 0; at < bytes.Length; at++)
        {
            for (var bit = 0; bit < 8; bit++)
            {
                var changed = (byte[])bytes.Clone();
                changed[at] ^= (byte)(1 << bit);
                // A flip can break the UTF-8 itself; such bytes are refused before parsing and
                // count as a refusal.
                if (!Rumbo.Engine.Files.BoundedFile.TryDecodeUtf8(changed, out var text, out _))
                {
                    continue;
                }

                var state = SaveFile.TryParse(text, out var problem);
                if (state != null)
                {
                    // Only a flip in the layout between members (one blank for another) may pass.
                    Assert.Equal(STATE, state);
                    accepted++;
                }
                else
                {
                    Assert.NotEqual("", problem);
                }
            }
        }

        // Eight flips are tried per byte, so a limit of a tenth of the byte count lets through
        // fewer than one flip in eighty.
        Assert.True(accepted < bytes.Length / 10, $"{accepted} flips passed");
    }

    public static TheoryData<string, string> Edits => new()
    {
        { "version", "a newer version of the game" },
        { "game", "checksum does not match" },
        { "exported", "checksum does not match" },
        { "state", "checksum does not match" },
        { "format", "not a Rumbo save file" },
        { "sha256", "checksum does not match" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_member_changed_by_hand_is_refused_with_its_reason(string member, string reason)
    {
        var file = JObject.Parse(Written());
        // The version becomes a plausible higher number, to reach the check for newer games; the
        // other members become their old text with an "x" after it.
        file[member] = member == "version" ? 2 : file[member] + "x";

        Assert.Null(SaveFile.TryParse(file.ToString(), out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }
}
