/*
 * Holds the JSON form of definitions and save records in place: member names and order, exact
 * values after a round trip, and what a reader ignores or refuses. Read and ReadList answer bad
 * input with null and one logged error, while TryRead returns false with an error text and takes a
 * string or UTF-8 bytes. System.Text.Json serves as the yardstick for the cell numbers. Stored
 * files and catalogue answers use this form, so a change that breaks these tests can also make
 * existing data unreadable.
 */
using System.Text.Json;
using Tessera.App.Content;
using Tessera.Platform.Logging;
using Tessera.Platform.Mathematics;
using Tessera.Tests.Support;

namespace Tessera.Tests.Content;

public class JsonFormsTests
{
    /// <summary>
    /// The date and the third of a colour channel have no short decimal form, so a writer that cuts
    /// digits would fail the round trip. The matrix has the 2 × 3 = 6 cells that the size asks for.
    /// </summary>
    private static PaintingItemData Definition() => new()
    {
        ID = 12, Category = 3, AccessType = 7, Width = 2, Height = 3, CreatedDate = 1735689600.123456789,
        Colors = [new NumberColor { ID = 0, Color = Color.Clear }, new NumberColor { ID = 1, Color = new Color(0.6666667f, 0.1f, 1f / 3f, 1) }],
        Matrix = [0, 1, 1, 0, 1, 1],
    };

    /// <summary>
    /// EnumerateObject goes through the members in document order, so the result shows the order
    /// they were written in.
    /// </summary>
    private static string[] MemberNames(string json) =>
        JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Members_are_written_in_declared_order_with_their_field_names()
    {
        var def = Definition();
        Assert.Equal(["ID", "Category", "AccessType", "Width", "Height", "CreatedDate", "Colors", "Matrix"], MemberNames(JsonForms.ToJson(def)));
        var color = JsonDocument.Parse(JsonForms.ToJson(def)).RootElement.GetProperty("Colors")[1];
        Assert.Equal(["ID", "Color"], color.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["r", "g", "b", "a"], color.GetProperty("Color").EnumerateObject().Select(p => p.Name));

        // A step pairs a cell with the number painted there: cell 4 painted with 1 is written as x
        // 4 and y 1.
        var save = new PaintingItemDataSave(def) { RecordList = [new Vector2IntArray { Data = [new Vector2Int(4, 1)] }] };
        var saveJson = JsonForms.ToJson(save);
        Assert.Equal(["ID", "State", "Matrix", "DrawMatrix", "RecordList"], MemberNames(saveJson));
        Assert.Contains("\"RecordList\":[{\"Data\":[{\"x\":4,\"y\":1}]}]", saveJson);
    }

    [Fact]
    public void A_definition_round_trips_with_exact_float32_and_float64_values()
    {
        var def = Definition();
        var back = JsonForms.Read<PaintingItemData>(JsonForms.ToJson(def), "test")!;
        Assert.Equal(def.CreatedDate, back.CreatedDate);
        Assert.Equal(def.Colors![1].Color, back.Colors![1].Color);
        Assert.Equal(def.Matrix, back.Matrix);
        Assert.Equal((def.ID, def.Category, def.AccessType, def.Width, def.Height), (back.ID, back.Category, back.AccessType, back.Width, back.Height));
    }

    [Fact]
    public void A_save_record_round_trips_with_its_steps_in_order()
    {
        var save = new PaintingItemDataSave(Definition()) { State = EPaintingItemDataState.Done };
        save.Matrix![3] = 1;
        // The steps differ in length, two cells and then one, so a mix-up of the steps or of the
        // cells inside one would show.
        save.RecordList!.Add(new Vector2IntArray { Data = [new Vector2Int(3, 1), new Vector2Int(0, 0)] });
        save.RecordList.Add(new Vector2IntArray { Data = [new Vector2Int(5, 1)] });
        var back = JsonForms.Read<PaintingItemDataSave>(JsonForms.ToJson(save), "test")!;
        Assert.Equal(save.ID, back.ID);
        Assert.Equal(EPaintingItemDataState.Done, back.State);
        Assert.Equal(save.Matrix, back.Matrix);
        Assert.Equal(save.DrawMatrix, back.DrawMatrix);
        // Compares the arrays inside the steps, so the result does not depend on how
        // Vector2IntArray defines equality.
        Assert.Equal(save.RecordList.Select(s => s.Data), back.RecordList!.Select(s => s.Data));
    }

    /// <summary>
    /// Names must match in letter case too. In the second case "id" and "width" are ignored, so the
    /// ID is 9 and the width stays 0. An unknown member is skipped whole, even with an object
    /// inside.
    /// </summary>
    [Theory]
    [InlineData("""{"Matrix":[1,2],"Width":2,"ID":5,"Unknown":{"x":[1,2]},"Height":1}""", 5, 2)]
    [InlineData("""{"id":5,"width":2,"ID":9}""", 9, 0)]
    [InlineData("""{"Id":5,"WIDTH":2}""", 0, 0)]
    public void Readers_match_exact_names_in_any_order_and_ignore_the_rest(string json, int id, int width)
    {
        var def = JsonForms.Read<PaintingItemData>(json, "test")!;
        Assert.Equal(id, def.ID);
        Assert.Equal(width, def.Width);
    }

    [Fact]
    public void Missing_members_stay_zero_or_absent()
    {
        var save = JsonForms.Read<PaintingItemDataSave>("""{"ID":3,"Matrix":[0,0]}""", "test")!;
        Assert.Equal(EPaintingItemDataState.None, save.State);
        // Absent arrays are null, whereas the constructor makes a new record with an empty
        // RecordList, so code that handles a read record must expect both.
        Assert.Null(save.DrawMatrix);
        Assert.Null(save.RecordList);
        var color = JsonForms.Read<NumberColor>("""{"ID":2,"Color":{"r":0.5}}""", "test")!;
        // A missing alpha also reads as 0, which makes the colour fully transparent.
        Assert.Equal(new Color(0.5f, 0, 0, 0), color.Color);
    }

    [Fact]
    public void The_constructor_copies_the_definition_numbers_into_a_separate_array()
    {
        var def = Definition();
        var save = new PaintingItemDataSave(def);
        Assert.Equal((def.ID, EPaintingItemDataState.None), (save.ID, save.State));
        // Progress starts as one zero for each of the six cells, meaning nothing is painted yet.
        Assert.Equal(new int[6], save.Matrix);
        Assert.Equal(def.Matrix, save.DrawMatrix);
        // With a shared array, a change to the save record would alter the definition itself, as
        // the write to cell 1 below would show.
        Assert.NotSame(def.Matrix, save.DrawMatrix);
        save.DrawMatrix![1] = 0;
        Assert.Equal(1, def.Matrix![1]);
        Assert.Empty(save.RecordList!);
    }

    [SkippableFact]
    public void Malformed_documents_give_an_error_line_and_no_record()
    {
        var folder = Corpora.Find("json-test-suite/test_parsing");
        Skip.If(folder == null, "shared corpora not found beside the checkout");
        // In this test suite the prefix n_ marks documents that a parser must reject.
        var rejected = Directory.GetFiles(folder!, "n_*.json");
        // Without this an empty folder would let the loop run zero times and the test pass.
        Assert.NotEmpty(rejected);
        foreach (var file in rejected)
        {
            // A new capture for each file starts the count at zero; the two errors expected below
            // are one from Read and one from ReadList.
            using var log = Log.Capture();
            var text = File.ReadAllText(file);
            var def = JsonForms.Read<PaintingItemData>(text, Path.GetFileName(file));
            var list = JsonForms.ReadList<PaintingItemData>(text, Path.GetFileName(file));
            Assert.True(def == null && list == null, $"{Path.GetFileName(file)} was accepted");
            Assert.Equal(2, log.Errors.Count);
        }
    }

    /// <summary>
    /// Nothing is converted to fit: 1.5 is not rounded and "7" is not taken for 7. One bad member
    /// costs the whole record instead of being left at zero.
    /// </summary>
    [Theory]
    [InlineData("""{"ID":1.5}""")]
    [InlineData("""{"ID":"7"}""")]
    [InlineData("""{"Matrix":{"a":1}}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"ID":1""")]
    public void Wrongly_typed_members_are_malformed(string json)
    {
        using var log = Log.Capture();
        Assert.Null(JsonForms.Read<PaintingItemData>(json, "catalogue answer"));
        Assert.Contains("catalogue answer", Assert.Single(log.Errors));
    }

    // The cell numbers are read by a converter of their own; it must take and refuse what the plain array form does.
    [Theory]
    [InlineData("[0,1,2]", "0 1 2")]
    [InlineData("[ 3 ,\n 4 ]", "3 4")]
    [InlineData("[]", "")]
    [InlineData("[-2147483648,2147483647]", "-2147483648 2147483647")]
    [InlineData("null", null)]
    [InlineData("[1.0]", "error")]
    [InlineData("[1e2]", "error")]
    [InlineData("[2147483648]", "error")]
    [InlineData("[\"1\"]", "error")]
    [InlineData("[null]", "error")]
    [InlineData("[[1]]", "error")]
    [InlineData("{}", "error")]
    [InlineData("[1,]", "error")]
    [InlineData("[1", "error")]
    public void Cell_numbers_read_as_the_strict_whole_number_array_form(string matrix, string? expected)
    {
        // Category stands behind the matrix, so reading its 2 shows that the converter stopped at
        // the right token and the rest of the object was still read.
        var text = "{\"ID\":1,\"Width\":1,\"Height\":1,\"Matrix\":" + matrix + ",\"Category\":2}";
        var plain = new JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict, AllowTrailingCommas = false };
        var read = JsonForms.TryRead<PaintingItemData>(text, out var fromText, out var error);
        var readBytes = JsonForms.TryRead<PaintingItemData>(System.Text.Encoding.UTF8.GetBytes(text), out var fromBytes, out _);
        // Text and bytes are separate ways in and must agree on what they accept as well as on the
        // result.
        Assert.Equal(read, readBytes);
        if (expected == "error")
        {
            Assert.False(read);
            Assert.NotEqual("", error);
            // The plain form must refuse it too. Though 1.0 and 1e2 are whole in value, an int
            // takes neither a fraction nor an exponent, and 2147483648 is one above its range.
            Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize<int[]>(matrix, plain));
            return;
        }
        Assert.True(read, error);
        Assert.Equal(2, fromText!.Category);
        // An empty array joins to "", so it stays distinct from a null matrix.
        Assert.Equal(expected, fromText.Matrix == null ? null : string.Join(" ", fromText.Matrix));
        Assert.Equal(fromText.Matrix, fromBytes!.Matrix);
        Assert.Equal(JsonSerializer.Deserialize<int[]>(matrix, plain), fromText.Matrix);
    }

    [Fact]
    public void Cell_numbers_are_written_as_the_plain_array_form()
    {
        var def = Definition();
        // Runs from -3 to 1996, which covers negative numbers, zero and lengths of one to four
        // digits in a long array.
        def.Matrix = Enumerable.Range(-3, 2000).ToArray();
        var json = JsonForms.ToJson(def);
        // The closing brace fits because Matrix is the last member written; a member declared
        // after it would break this check.
        Assert.Contains("\"Matrix\":" + JsonSerializer.Serialize(def.Matrix) + "}", json);
        Assert.Equal(def.Matrix, JsonForms.Read<PaintingItemData>(json, "test")!.Matrix);
    }
}
