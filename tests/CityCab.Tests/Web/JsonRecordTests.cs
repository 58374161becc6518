using CityCab.Engine.Web;

namespace CityCab.Tests.Web;

public sealed class JsonRecordTests
{
    public sealed class Sample
    {
        public int id;
        public string name = "";
        public bool active;
    }

    [Theory]
    [InlineData("{\"id\":3,\"name\":\"a\",\"active\":true}", 3, "a", true)]
    [InlineData("{\"name\":\"only\"}", 0, "only", false)]
    [InlineData("{\"ID\":3,\"Name\":\"a\",\"Active\":true}", 0, "", false)]
    [InlineData("{\"id\":1,\"extra\":[1,2]}", 1, "", false)]
    public void Keys_fill_the_fields_of_the_same_name_exactly(string json, int id, string name, bool active)
    {
        var r = JsonRecord.Read<Sample>(json);
        Assert.Equal((id, name, active), (r!.id, r.name, r.active));
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"id\":\"three\"}")]
    [InlineData("{\"active\":1}")]
    [InlineData("{\"id\":1")]
    public void Anything_but_one_object_of_fitting_values_reads_as_null(string json) => Assert.Null(JsonRecord.Read<Sample>(json));
}
