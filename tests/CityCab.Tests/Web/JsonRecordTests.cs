/*
 * Pins down how JsonRecord.Read turns a JSON object into a record with public fields. One theory
 * covers objects that can be read, including missing, unknown and differently cased keys, and the
 * other covers text that must give null instead of an exception or a half-filled record.
 */
using CityCab.Engine.Web;

namespace CityCab.Tests.Web;

public sealed class JsonRecordTests
{
    // The reader fills public fields, as the feed's own record has them.
#pragma warning disable CA1051
    public sealed class Sample
    {
        public int Id;
        /// <summary>
        /// Starts as an empty string, so a key missing from the JSON leaves "" here and not null.
        /// </summary>
        public string Name = "";
        public bool Active;
    }
#pragma warning restore CA1051

    /// <summary>
    /// Matching is case-sensitive, so "id" does not fill Id and the third row keeps its defaults;
    /// unknown keys such as "extra" are skipped, even with an array as value.
    /// </summary>
    [Theory]
    [InlineData("{\"Id\":3,\"Name\":\"a\",\"Active\":true}", 3, "a", true)]
    [InlineData("{\"Name\":\"only\"}", 0, "only", false)]
    [InlineData("{\"id\":3,\"name\":\"a\",\"active\":true}", 0, "", false)]
    [InlineData("{\"Id\":1,\"extra\":[1,2]}", 1, "", false)]
    public void Keys_fill_the_fields_of_the_same_name_exactly(string json, int id, string name, bool active)
    {
        var r = JsonRecord.Read<Sample>(json);
        Assert.Equal((id, name, active), (r!.Id, r.Name, r.Active));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"Id\":\"three\"}")]
    [InlineData("{\"Active\":1}")]
    [InlineData("{\"Id\":1")]
    public void Anything_but_one_object_of_fitting_values_reads_as_null(string json) => Assert.Null(JsonRecord.Read<Sample>(json));
}
