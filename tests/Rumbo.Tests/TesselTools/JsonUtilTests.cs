/*
 * Pins down the JSON text that JsonUtil writes and how its reading methods treat bad input.
 * Deserialize logs the failure and returns null, while PopulateObject lets the exception reach the
 * caller. The errors collected by the base class show what was logged.
 */
using Rumbo.TesselTools;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.TesselTools;

public sealed class JsonUtilTests : HostScope
{
    public sealed class Sample
    {
        public string Name { get; set; } = "";

        public DateTime When { get; set; }

        public int Count { get; set; } = 5;
    }

    [Fact]
    public void Texts_are_compact_with_millisecond_utc_date_times_and_read_back()
    {
        var sample = new Sample { Name = "a", When = new DateTime(2024, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc) };

        var text = JsonUtil.Serialize(sample);

        // Count was not set, yet its default of 5 is written: default values are not left out.
        Assert.Equal("{\"Name\":\"a\",\"When\":\"2024-01-02T03:04:05.678Z\",\"Count\":5}", text);
        var back = JsonUtil.Deserialize<Sample>(text)!;
        // Brought to UTC first, so the comparison does not depend on the kind the reader gives the
        // date or on the local time zone.
        Assert.Equal(sample.When, back.When.ToUniversalTime());
        Assert.Equal("a", back.Name);
    }

    [Fact]
    public void Unreadable_texts_are_logged_with_the_text_and_answered_with_nothing()
    {
        Assert.Null(JsonUtil.Deserialize<Sample>("{broken"));
        Assert.Null(JsonUtil.Deserialize("[1,", typeof(List<int>)));

        Assert.Equal(2, Errors.Count());
        // A blank line sets the unreadable text apart from the rest of the log entry.
        Assert.All(Errors, e => Assert.Contains("\n\n", e, StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("{broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Populate_fills_an_existing_object_and_lets_errors_through()
    {
        var target = new Sample { Name = "kept" };
        JsonUtil.PopulateObject("{\"Count\":9}", target);

        // Name is absent from the JSON, so the existing value stays.
        Assert.Equal("kept", target.Name);
        Assert.Equal(9, target.Count);
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => JsonUtil.PopulateObject("{\"Count\":", target));
    }
}
