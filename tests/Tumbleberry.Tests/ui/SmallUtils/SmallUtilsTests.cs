/*
 * Covers small helpers that share no state: a string hash with fixed values, a Bezier curve
 * component and a date-time wrapper that is stored as text. The hash and date tests pin exact
 * results, because a changed value or format would no longer match what was written before. Each
 * test builds what it needs, and the one that changes the current culture puts it back.
 */
using System.Globalization;
using System.Numerics;
using Tarnwell.Framework;
using Tarnwell.Utils;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.Ui.SmallUtils;

public sealed class SmallUtilsTests
{
    /// <summary>
    /// The constant product is far beyond an int, and C# rejects an overflowing constant expression
    /// outside unchecked; the wrapped result is the expected value.
    /// </summary>
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", unchecked(5381 + (5381 * 1566083941)))]
    public void Stable_hashes_are_fixed_values(string text, int expected) => Assert.Equal(expected, text.GetStableHashCode());

    /// <summary>
    /// The zero sits at index 2, 1 and 0 in turn, so the stop is checked at even and odd positions
    /// and at the very start.
    /// </summary>
    [Theory]
    [InlineData("ab\0zzz", "ab")]
    [InlineData("a\0b", "a")]
    [InlineData("\0abc", "")]
    public void A_stable_hash_stops_at_an_embedded_zero(string text, string same) => Assert.Equal(same.GetStableHashCode(), text.GetStableHashCode());

    /// <summary>
    /// Both texts have the same letters, so a hash that only added up characters would fail here.
    /// </summary>
    [Fact]
    public void Hashes_tell_neighbouring_ids_apart() => Assert.NotEqual("ab".GetStableHashCode(), "ba".GetStableHashCode());

    [Fact]
    public void A_curve_runs_from_its_first_to_its_last_point_in_world_space_and_clamps_t()
    {
        using var engine = new GameEngine();
        var curveObject = engine.CreateObject("curve");
        // Position and scale differ from their defaults so that local and world points cannot be
        // confused. World x is 10 + 2 * local x, so the expected 12 and 18 stand for local points
        // at 1 and 4.
        curveObject.Transform.Position = new Vector3(10, 0, 0);
        curveObject.Transform.LocalScale = new Vector3(2, 2, 1);
        var curve = curveObject.AddComponent<BezierCurve>();

        Assert.Equal(new Vector3(12, 0, 0), curve.GetPoint(0));
        Assert.Equal(new Vector3(18, 0, 0), curve.GetPoint(1));
        Assert.Equal(curve.GetPoint(1), curve.GetPoint(3));
        Assert.Equal(curve.GetPoint(0), curve.GetPoint(-1));
        // The direction has length 1 in spite of the scale of 2.
        Assert.Equal(Vector3.UnitX, curve.GetDirection(0.5f));

        // With all points in one place the curve has no slope, and normalising a zero vector would
        // give NaN; the result must be zero instead.
        curve.Points = [Vector3.One, Vector3.One, Vector3.One, Vector3.One];
        Assert.Equal(Vector3.Zero, curve.GetDirection(0.3f));
    }

    /// <summary>
    /// The cultures differ in day and month order, date separator and calendar. Under en-GB, for
    /// example, 03/04 would be read as 3 April if the current culture were used.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void A_date_time_survives_writing_and_reading_whatever_the_device_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var written = new SerializableDateTime(new DateTime(2026, 3, 4, 17, 5, 9, 250, DateTimeKind.Utc));
            written.OnBeforeSerialize();
            Assert.Equal("03/04/2026 17:05:09", written.SerializedText);

            var read = new SerializableDateTime { SerializedText = written.SerializedText };
            read.OnAfterDeserialize();

            // The 250 milliseconds are gone because the text stops at whole seconds.
            Assert.Equal(new DateTime(2026, 3, 4, 17, 5, 9), (DateTime)read);
        }
        finally
        {
            // Restored even when an assertion throws, so the culture does not leak into code that
            // runs later in the same context.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_record_serializer_writes_the_date_time_and_reads_it_back()
    {
        var written = new SerializableDateTime(new DateTime(2026, 3, 4, 17, 5, 9, DateTimeKind.Utc));

        // Neither conversion hook is called by hand here, so the serializer has to bring the text
        // up to date and parse it back.
        var json = System.Text.Json.JsonSerializer.Serialize(written);
        var read = System.Text.Json.JsonSerializer.Deserialize<SerializableDateTime>(json)!;

        Assert.Equal("{\"_dateTime\":\"03/04/2026 17:05:09\"}", json);
        Assert.Equal(new DateTime(2026, 3, 4, 17, 5, 9), read.DateTime);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not a date")]
    public void Unreadable_text_gives_the_default_date_time(string? text)
    {
        // Starting from the current time shows that unreadable text resets the value; a parse that
        // merely left it alone would fail.
        var read = new SerializableDateTime { SerializedText = text, DateTime = DateTime.Now };
        read.OnAfterDeserialize();
        Assert.Equal(default, read.DateTime);
    }
}
