/*
 * Pins how JsonUtility maps JSON to public fields and back. Types are read by reflection until
 * UseGenerated registers a generated context that covers them. Marked and its context serve one
 * test, which tells the two readers apart by a name in the wrong case.
 */
using System.Text.Json;
using Engine.Net;

namespace Engine.Tests.Net;

public partial class JsonUtilityTests
{
    public sealed class Rec
    {
        public int id;
        public string name = "";
        public long big;
        public int[]? items;
    }

    [Fact]
    public void Fields_match_by_exact_name_and_missing_or_unknown_members_are_harmless()
    {
        // "Name" does not match the field name, which keeps its initial "". The value of big is
        // beyond the int range, so it also proves a full 64-bit read.
        var r = JsonUtility.FromJson<Rec>("""{"id":7,"Name":"wrong case","big":9000000000,"extra":{"x":1},"items":[1,2]}""");
        Assert.Equal(7, r.id);
        Assert.Equal("", r.name);
        Assert.Equal(9000000000L, r.big);
        Assert.Equal([1, 2], r.items!);
    }

    /// <summary>
    /// The literal null is valid JSON, yet it must throw too, so callers do not get a null record.
    /// </summary>
    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("{\"id\":\"seven\"}")]
    [InlineData("null")]
    [InlineData("")]
    public void Text_that_is_not_the_record_throws(string json) =>
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Rec>(json));

    public sealed class Marked
    {
        public string name = "";
    }

    // Generated with one rule changed (names in any case), so the record read shows which reader read it.
    [System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
    [System.Text.Json.Serialization.JsonSerializable(typeof(Marked))]
    public sealed partial class MarkedJson : System.Text.Json.Serialization.JsonSerializerContext;

    [Fact]
    public void A_record_with_a_generated_reader_is_read_by_it_and_others_still_by_reflection()
    {
        // Must run before UseGenerated, to show that reflection ignores the wrongly cased name.
        // Marked is read in this test alone, so registering it does not affect the other tests.
        Assert.Equal("", JsonUtility.FromJson<Marked>("""{"NAME":"x"}""").name);
        JsonUtility.UseGenerated(MarkedJson.Default);
        Assert.Equal("x", JsonUtility.FromJson<Marked>("""{"NAME":"x"}""").name);
        Assert.Equal("", JsonUtility.FromJson<Rec>("""{"Name":"x"}""").name);
    }

    [Fact]
    public void Writes_fields_under_their_own_names()
    {
        var json = JsonUtility.ToJson(new Rec { id = 3, name = "x" });
        // Fields that were not set are written as well, with their defaults, in declaration order.
        Assert.Equal("""{"id":3,"name":"x","big":0,"items":null}""", json);
    }
}
